using PelkoSpin.Engine;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;

namespace PelkoSpin.Desktop.Device;

/// <summary>
/// The phone's native toast: one message at a time near the bottom of the screen, above everything, for
/// 2 s (short) or 3.5 s (long) of real time; later toasts wait their turn. It sits above the bottom
/// banner's band, as low as it can without covering anything a tap would reach.
/// </summary>
public sealed class DeviceToasts : INativeToast
{
    public const float ShortSeconds = 2f;
    public const float LongSeconds = 3.5f;
    public const int SortOrder = 1000;
    private const float Left = 50f;
    private const float Width = 440f;
    private const float Height = 64f;

    // From just above the bottom banner (its band starts at y 910) up to the top fifth of the screen.
    private const float LowestTop = 910f - 16f - Height;
    private const float HighestTop = 200f;
    private const float Step = 8f;
    private const double ReplaceSeconds = 0.25;

    private readonly Queue<(string Text, float Seconds)> waiting = new();
    private readonly GameObject root;
    private readonly Text label;
    private readonly List<string> shown = [];
    private readonly List<(float Top, float Bottom)> reachableSpans = [];
    private double hideAt;
    private (Scene? Scene, int Version, int SystemVersion) placedFor;
    private double placedAt;

    public DeviceToasts(Game game, UiFactory ui)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(ui);
        Game = game;
        var layer = ui.Layer(game.SystemLayer, "Toasts", SortOrder);
        root = ui.Node(layer, "Toast", Left, LowestTop, Width, Height);
        var background = root.AddComponent<Image>();
        // Fully opaque, so that what lies below never shows through the message.
        background.Color = Palette.Ink;
        background.CornerRadius = Height / 2f;
        background.RaycastTarget = false;
        label = ui.Label(root, "Toast.text", 20, 4, 400, 56, string.Empty, 21, Color.White);
        label.ShrinkToFit = true;
        label.RaycastTarget = false;
        root.SetActive(false);
        layer.AddComponent(new Ticker(this));
    }

    /// <summary>The toast on screen now (none or one).</summary>
    public IReadOnlyList<string> Shown => shown;

    private Game Game { get; }

    public void Show(string text, bool longDuration)
    {
        ArgumentNullException.ThrowIfNull(text);
        waiting.Enqueue((text, longDuration ? LongSeconds : ShortSeconds));
        if (shown.Count == 0)
        {
            ShowNext();
        }
    }

    private void Tick()
    {
        // The screen under a showing toast changed (a page opened, a popup came, a control appeared): find
        // its place again, at once for a change of the hierarchy, else a few times a second.
        if (shown.Count > 0 && (placedFor != Layout() || Game.Time.Realtime >= placedAt + ReplaceSeconds))
        {
            Place();
        }

        if (shown.Count > 0 && Game.Time.Realtime >= hideAt)
        {
            shown.Clear();
            root.SetActive(false);
            ShowNext();
        }
    }

    private void ShowNext()
    {
        if (!waiting.TryDequeue(out var next))
        {
            return;
        }

        shown.Add(next.Text);
        label.Content = next.Text;
        Place();
        hideAt = Game.Time.Realtime + next.Seconds;
        root.SetActive(true);
    }

    private void Place()
    {
        CollectReachableSpans();
        var top = LowestTop;
        while (top > HighestTop && CoversControl(top))
        {
            top -= Step;
        }

        root.Transform.SetRect(Left, top, Width, Height);
        placedFor = Layout();
        placedAt = Game.Time.Realtime;
    }

    private (Scene? Scene, int Version, int SystemVersion) Layout()
        => (Game.Scenes.ActiveScene, Game.Scenes.ActiveScene?.Version ?? 0, Game.SystemLayer.Version);

    /// <summary>
    /// Gathers, once per placement, the vertical spans of the controls a tap reaches now that lie across the
    /// toast's column; each candidate height is then tested against these spans alone.
    /// </summary>
    private void CollectReachableSpans()
    {
        reachableSpans.Clear();
        foreach (var scene in Game.DrawnScenes())
        {
            foreach (var node in scene.AllObjects())
            {
                Component? control = !node.ActiveInHierarchy ? null
                    : node.GetComponent<Button>() is { Interactable: true } button ? button
                    : node.GetComponent<InputField>() is { Interactable: true } field ? field
                    : null;
                if (control is null)
                {
                    continue;
                }

                var (x, y, w, h) = node.Transform.ScreenBounds();
                var backdrop = w >= Game.ScreenSize.X - 1f && h >= Game.ScreenSize.Y / 2f;
                if (!backdrop && x < Left + Width && x + w > Left && Game.EventSystem.Reaches(control))
                {
                    reachableSpans.Add((y, y + h));
                }
            }
        }
    }

    /// <summary>Whether the toast at <paramref name="top"/> would cover a control that a tap reaches now.</summary>
    private bool CoversControl(float top)
    {
        foreach (var (spanTop, spanBottom) in reachableSpans)
        {
            if (spanTop < top + Height && spanBottom > top)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Times the toast on the frame loop; the system layer runs while the app is in the background.</summary>
    private sealed class Ticker(DeviceToasts toasts) : Component
    {
        protected override void Update() => toasts.Tick();
    }
}

using PelkoSpin.Engine;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;

namespace PelkoSpin.Desktop.Device;

/// <summary>
/// The phone's native toast: one message at a time at the bottom of the screen, above everything, for
/// 2 s (short) or 3.5 s (long) of real time; later toasts wait their turn.
/// </summary>
public sealed class DeviceToasts : INativeToast
{
    public const float ShortSeconds = 2f;
    public const float LongSeconds = 3.5f;
    public const int SortOrder = 1000;

    private readonly Queue<(string Text, float Seconds)> waiting = new();
    private readonly GameObject root;
    private readonly Text label;
    private readonly List<string> shown = [];
    private double hideAt;

    public DeviceToasts(Game game, UiFactory ui)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(ui);
        Game = game;
        var layer = ui.Layer(game.SystemLayer, "Toasts", SortOrder);
        root = ui.Node(layer, "Toast", 50, 876, 440, 64);
        var background = root.AddComponent<Image>();
        background.Sprite = ui.Content.Texture("pictures/toast_bg.png");
        background.RaycastTarget = false;
        label = ui.Label(root, "Toast.text", 20, 4, 400, 56, string.Empty, 21, Color.White);
        label.ShrinkToFit = true;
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
        hideAt = Game.Time.Realtime + next.Seconds;
        root.SetActive(true);
    }

    /// <summary>Times the toast on the frame loop; the system layer runs while the app is in the background.</summary>
    private sealed class Ticker(DeviceToasts toasts) : Component
    {
        protected override void Update() => toasts.Tick();
    }
}

using PelkoSpin.Engine;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;

namespace PelkoSpin.Desktop.Device;

/// <summary>
/// The phone's native toast: one message at a time, above everything, for 2 s (short) or 3.5 s (long) of
/// real time; later toasts wait their turn. It keeps above the bottom banner's band and takes the place
/// nearest the bottom that covers neither a control a tap reaches nor content in sight that the screen
/// marks as read there; a one-line strip where one fits, else a smaller card. Where every place covers
/// something it takes the one that covers least.
/// </summary>
public sealed class DeviceToasts : INativeToast
{
    public const float ShortSeconds = 2f;
    public const float LongSeconds = 3.5f;
    public const int SortOrder = 1000;

    // The band of the bottom banner starts at y 910; the toast keeps a margin from it and from the edges.
    private const float BannerTop = 910f;
    private const float Margin = 16f;
    private const float ControlGap = 4f;
    private const float ReadableGap = 8f;
    private const float Step = 8f;
    private const float CornerRadius = 32f;
    private const double ReplaceSeconds = 0.25;

    // The shapes a toast may take, the preferred first: the one-line strip, a slimmer one, then narrower
    // cards that wrap.
    private static readonly (float Width, float Height)[] Shapes = [(440f, 64f), (440f, 52f), (320f, 72f), (196f, 84f)];

    private readonly Queue<(string Text, float Seconds)> waiting = new();
    private readonly GameObject root;
    private readonly Image background;
    private readonly Text label;
    private readonly List<string> shown = [];
    private readonly List<Box> controls = [];
    private readonly List<Box> readable = [];
    private double hideAt;
    private (Scene? Scene, int Version, int SystemVersion) placedFor;
    private double placedAt;

    public DeviceToasts(Game game, UiFactory ui)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(ui);
        Game = game;
        var layer = ui.Layer(game.SystemLayer, "Toasts", SortOrder);
        var (width, height) = Shapes[0];
        root = ui.Node(layer, "Toast", (game.ScreenSize.X - width) / 2f, BannerTop - Margin - height, width, height);
        background = root.AddComponent<Image>();
        // Fully opaque, so that what lies below never shows through the message.
        background.Color = Palette.Ink;
        background.CornerRadius = CornerRadius;
        background.RaycastTarget = false;
        label = ui.Label(root, "Toast.text", 20, 4, width - 40, height - 8, string.Empty, 21, Color.White);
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
        Collect();
        var best = (Place: default(Box), Controls: float.MaxValue, Readable: float.MaxValue);

        // Lowest first, as a phone's toast sits near the bottom; at each height the preferred shape first,
        // each from the middle outwards.
        for (var bottom = BannerTop - Margin; bottom > Margin; bottom -= Step)
        {
            foreach (var (width, height) in Shapes)
            {
                var centred = (Game.ScreenSize.X - width) / 2f;
                for (var shift = 0f; bottom - height >= Margin && shift <= centred - Margin; shift += Step)
                {
                    if (Keep(new Box(centred - shift, bottom - height, width, height), ref best)
                        || (shift > 0f && Keep(new Box(centred + shift, bottom - height, width, height), ref best)))
                    {
                        Put(best.Place);
                        return;
                    }
                }
            }
        }

        Put(best.Place);
    }

    /// <summary>Keeps <paramref name="place"/> when it covers less than the best so far; true when it covers nothing.</summary>
    private bool Keep(Box place, ref (Box Place, float Controls, float Readable) best)
    {
        var onControls = Covered(controls, place);
        var onReadable = Covered(readable, place);
        if (onControls < best.Controls || (onControls == best.Controls && onReadable < best.Readable))
        {
            best = (place, onControls, onReadable);
        }

        return onControls == 0f && onReadable == 0f;
    }

    private void Put(Box place)
    {
        root.Transform.SetRect(place.X, place.Y, place.Width, place.Height);
        background.CornerRadius = MathF.Min(CornerRadius, place.Height / 2f);
        // The strips keep their text on one line; the cards let it wrap.
        var inset = place.Width < Shapes[0].Width ? 16f : 20f;
        label.GameObject.Transform.SetRect(inset, 4f, place.Width - (2f * inset), place.Height - 8f);
        placedFor = Layout();
        placedAt = Game.Time.Realtime;
    }

    private (Scene? Scene, int Version, int SystemVersion) Layout()
        => (Game.Scenes.ActiveScene, Game.Scenes.ActiveScene?.Version ?? 0, Game.SystemLayer.Version);

    /// <summary>
    /// Gathers, once per placement, the rectangles the toast keeps clear of: the controls a tap reaches now
    /// (a backdrop across the screen aside) and the content in sight that its screen marks as read.
    /// </summary>
    private void Collect()
    {
        controls.Clear();
        readable.Clear();
        if (Game.Scenes.ActiveScene is { } active)
        {
            Collect(active.RootObjects);
        }

        Collect(Game.SystemLayer.RootObjects);
    }

    /// <summary>Walks the active objects by index, so that a placement allocates nothing.</summary>
    private void Collect(IReadOnlyList<GameObject> nodes)
    {
        for (var i = 0; i < nodes.Count; i++)
        {
            var node = nodes[i];
            if (!node.ActiveInHierarchy || node == root)
            {
                continue;
            }

            // An empty text (a status line with nothing to say) is not being read.
            if (node.GetComponent<ReadableContent>() is not null && node.GetComponent<Text>() is not { Content.Length: 0 } && Game.EventSystem.InSight(node))
            {
                readable.Add(Bounds(node, ReadableGap));
            }

            Component? control = node.GetComponent<Button>() is { Interactable: true } button ? button
                : node.GetComponent<InputField>() is { Interactable: true } field ? field
                : null;
            if (control is not null)
            {
                var (_, _, w, h) = node.Transform.ScreenBounds();
                var backdrop = w >= Game.ScreenSize.X - 1f && h >= Game.ScreenSize.Y / 2f;
                if (!backdrop && Game.EventSystem.Reaches(control))
                {
                    controls.Add(Bounds(node, ControlGap));
                }
            }

            Collect(node.Children);
        }
    }

    private static Box Bounds(GameObject node, float grow)
    {
        var (x, y, w, h) = node.Transform.ScreenBounds();
        return new Box(x - grow, y - grow, w + (2f * grow), h + (2f * grow));
    }

    /// <summary>How much of <paramref name="place"/> the rectangles cover, in square pixels (overlaps counted twice).</summary>
    private static float Covered(List<Box> boxes, Box place)
    {
        var total = 0f;
        foreach (var box in boxes)
        {
            var width = MathF.Min(box.X + box.Width, place.X + place.Width) - MathF.Max(box.X, place.X);
            var height = MathF.Min(box.Y + box.Height, place.Y + place.Height) - MathF.Max(box.Y, place.Y);
            if (width > 0f && height > 0f)
            {
                total += width * height;
            }
        }

        return total;
    }

    private readonly record struct Box(float X, float Y, float Width, float Height);

    /// <summary>Times the toast on the frame loop; the system layer runs while the app is in the background.</summary>
    private sealed class Ticker(DeviceToasts toasts) : Component
    {
        protected override void Update() => toasts.Tick();
    }
}

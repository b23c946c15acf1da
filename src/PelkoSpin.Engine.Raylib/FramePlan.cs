using System.Numerics;

namespace PelkoSpin.Engine.Raylib;

/// <summary>How an item is drawn this frame.</summary>
internal enum ItemRole : byte
{
    /// <summary>Not drawn: inactive, off the screen, clipped away or under an opaque cover.</summary>
    Hidden,

    /// <summary>Still: drawn once into the still layer and shown from there.</summary>
    Still,

    /// <summary>Drawn every frame over the still layer: it changed lately, or lies over something that did.</summary>
    Live,
}

/// <summary>Measures what a label really covers: its text may run past its rectangle.</summary>
internal interface ITextExtents
{
    /// <summary>Half the size, in the label's own space around its centre, of the area its glyphs may cover.</summary>
    Vector2 HalfExtent(Text text);
}

/// <summary>
/// Decides each frame which draw items are seen and how: items off the screen, clipped away or wholly
/// under a later opaque cover are hidden; an item whose look changed within the last
/// <see cref="QuietFrames"/> frames is live, and so is one that overlaps an earlier live item (drawing it
/// out of order would change the picture); every other seen item is still. Still items commute with the
/// live ones drawn after them, so they can be drawn first, once, into a cached layer: the picture is the
/// same. Tells when that layer must be drawn again (its set of items changed) and whether the frame differs
/// from the last one at all. Allocates nothing once its arrays have grown to the scene.
/// </summary>
internal sealed class FramePlan(ITextExtents texts)
{
    /// <summary>Frames without change after which an item counts as still (two seconds at 60 fps: a once-a-second countdown stays live).</summary>
    public const int QuietFrames = 120;

    private const int MaxCovers = 16;
    private readonly List<DrawItem> items = new();
    private readonly List<Rect> covers = new(MaxCovers);
    private readonly List<Rect> live = new();
    private ItemLook[] looks = [];
    private Vector2[] halves = [];
    private Rect[] bounds = [];
    private int[] quiet = [];
    private ItemRole[] roles = [];
    private ItemRole[] lastRoles = [];
    private int activeRevision = -1;
    private int systemRevision = -1;
    private DrawList? activeSource;

    /// <summary>The items in drawing order: the active scene's, then the system layer's.</summary>
    public IReadOnlyList<DrawItem> Items => items;

    /// <summary>The still layer must be drawn again: its items changed, or the items were gathered afresh.</summary>
    public bool StillChanged { get; private set; }

    /// <summary>The frame would differ from the last one drawn.</summary>
    public bool Changed { get; private set; }

    /// <summary>How many items are hidden, still and live this frame.</summary>
    public (int Hidden, int Still, int Live) Counts { get; private set; }

    public ItemRole RoleOf(int index) => roles[index];

    /// <summary>The seen area of item <paramref name="index"/>, in logical pixels.</summary>
    public Rect BoundsOf(int index) => bounds[index];

    /// <summary>Starts afresh: the next frame counts every item as changed.</summary>
    public void Reset()
    {
        activeRevision = -1;
        systemRevision = -1;
        activeSource = null;
    }

    /// <summary>
    /// Plans a frame of <paramref name="active"/> (null without an active scene) under <paramref name="system"/>
    /// on a screen of <paramref name="screen"/> logical pixels with <paramref name="pixel"/> logical pixels per device pixel.
    /// </summary>
    public void Update(DrawList? active, DrawList system, Vector2 screen, float pixel)
    {
        var fresh = Gather(active, system);
        var count = items.Count;
        var screenRect = new Rect(0f, 0f, screen.X, screen.Y);
        Changed = fresh;
        StillChanged = fresh;

        for (var i = 0; i < count; i++)
        {
            var item = items[i];
            if (!DrawList.IsVisible(item))
            {
                bounds[i] = default;
                continue;
            }

            var clip = item.Clip is { } mask ? RectOf(mask) : screenRect;
            var look = ItemLook.Of(item, clip);
            if (fresh || look != looks[i])
            {
                // Items gathered afresh start out still; one that then changes goes live.
                quiet[i] = fresh ? QuietFrames : 0;
                looks[i] = look;
                halves[i] = HalfExtent(item);
            }
            else if (quiet[i] < QuietFrames)
            {
                quiet[i]++;
            }

            var area = float.IsPositiveInfinity(halves[i].X) ? clip : Rect.Around(look.World, halves[i]);
            bounds[i] = area.Intersect(clip).Intersect(screenRect);
        }

        Hide(count, pixel);
        Assign(count, pixel);
    }

    private bool Gather(DrawList? active, DrawList system)
    {
        var activeNow = active?.Revision ?? -1;
        if (activeSource == active && activeRevision == activeNow && systemRevision == system.Revision)
        {
            return false;
        }

        activeSource = active;
        activeRevision = activeNow;
        systemRevision = system.Revision;
        items.Clear();
        if (active is not null)
        {
            items.AddRange(active.Items);
        }

        items.AddRange(system.Items);
        if (looks.Length < items.Count)
        {
            var size = Math.Max(items.Count, looks.Length * 2);
            looks = new ItemLook[size];
            halves = new Vector2[size];
            bounds = new Rect[size];
            quiet = new int[size];
            roles = new ItemRole[size];
            lastRoles = new ItemRole[size];
        }

        Array.Fill(lastRoles, ItemRole.Hidden);

        return true;
    }

    /// <summary>From the top down: what is wholly under an opaque cover drawn later is hidden.</summary>
    private void Hide(int count, float pixel)
    {
        covers.Clear();
        for (var i = count - 1; i >= 0; i--)
        {
            var area = bounds[i];
            if (area.Width <= 0f || area.Height <= 0f)
            {
                roles[i] = ItemRole.Hidden;
                continue;
            }

            roles[i] = ItemRole.Still;
            for (var c = 0; c < covers.Count; c++)
            {
                if (covers[c].Contains(area))
                {
                    roles[i] = ItemRole.Hidden;
                    break;
                }
            }

            if (roles[i] != ItemRole.Hidden && covers.Count < MaxCovers && DrawList.IsOpaqueCover(items[i]))
            {
                // A pixel on the cover's very edge may be left to what is below: only what lies a device pixel inside counts as covered.
                covers.Add(area.Inflate(-pixel));
            }
        }
    }

    /// <summary>From the bottom up: changed items are live, and so is anything over a live item.</summary>
    private void Assign(int count, float pixel)
    {
        live.Clear();
        int hidden = 0, still = 0;
        for (var i = 0; i < count; i++)
        {
            if (roles[i] == ItemRole.Hidden)
            {
                hidden++;
            }
            else if (quiet[i] < QuietFrames || MovesByItself(items[i]) || Overlaps(live, bounds[i]))
            {
                roles[i] = ItemRole.Live;
                live.Add(bounds[i].Inflate(pixel));

                // A live item that changed, or one that moves by itself, is a different frame.
                Changed |= quiet[i] == 0 || MovesByItself(items[i]);
            }
            else
            {
                still++;
            }

            if (roles[i] != lastRoles[i])
            {
                Changed = true;
                StillChanged |= (roles[i] == ItemRole.Still) != (lastRoles[i] == ItemRole.Still);
                lastRoles[i] = roles[i];
            }
        }

        Counts = (hidden, still, count - hidden - still);
    }

    /// <summary>Flying particles and input fields (their caret blinks) change without their look saying so.</summary>
    private static bool MovesByItself(in DrawItem item)
        => item.Graphic is Particles { Count: > 0 } || item.Graphic.GameObject.GetComponent<InputField>() is { IsActiveAndEnabled: true };

    private static bool Overlaps(List<Rect> areas, Rect area)
    {
        for (var i = 0; i < areas.Count; i++)
        {
            if (areas[i].Overlaps(area))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Half the size of the area an item may paint around its centre, in its own space: its rectangle, a
    /// label's text that runs past it, or anywhere for a burst.
    /// </summary>
    private Vector2 HalfExtent(in DrawItem item) => item.Graphic switch
    {
        Particles => new Vector2(float.PositiveInfinity),
        Text text => Vector2.Max(text.Transform.Size / 2f, texts.HalfExtent(text)),
        _ => item.Graphic.Transform.Size / 2f,
    };

    private static Rect RectOf(Transform transform)
    {
        var (x, y, w, h) = transform.ScreenBounds();
        return new Rect(x, y, w, h);
    }
}

namespace PelkoSpin.Engine;

/// <summary>
/// One graphic in drawing order, with the mask that clips it, the button whose state tints it and the
/// group that fades it.
/// </summary>
public readonly record struct DrawItem(Graphic Graphic, Transform? Clip, Button? TintSource, CanvasGroup? Group = null)
{
    /// <summary>How opaque the item is drawn: its group's opacity (1 outside a group).</summary>
    public float Alpha => Group?.Alpha ?? 1f;

    /// <summary>The tint the item is drawn with: its button's state, faded by its group.</summary>
    public Color Tint
    {
        get
        {
            var tint = TintSource?.CurrentTint ?? Color.White;
            return Group is null ? tint : tint with { A = tint.A * Group.Alpha };
        }
    }

    /// <summary>Whether the item can take taps: outside a group, or in a group that takes them.</summary>
    public bool TakesTaps => Graphic.RaycastTarget && Group is not { BlocksRaycasts: false };
}

/// <summary>
/// The graphics of a scene in drawing order (parents before children, siblings in order, roots by their
/// canvas order), rebuilt only when the scene's hierarchy changed.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawItem> items = new();
    private readonly List<GameObject> sortedRoots = new();
    private Scene? scene;
    private int version = -1;

    public IReadOnlyList<DrawItem> Items => items;

    /// <summary>Grows each time the list is rebuilt, so that what is kept per item can be started afresh.</summary>
    public int Revision { get; private set; }

    /// <summary>Brings the list up to date with <paramref name="target"/>; cheap when nothing changed.</summary>
    public IReadOnlyList<DrawItem> Update(Scene target)
    {
        if (target == scene && target.Version == version)
        {
            return items;
        }

        scene = target;
        version = target.Version;
        Revision++;
        items.Clear();
        sortedRoots.Clear();
        sortedRoots.AddRange(target.RootObjects);
        SortRoots();
        foreach (var root in sortedRoots)
        {
            Collect(root, null, null, null);
        }

        return items;
    }

    /// <summary>Whether an item is to be drawn this frame.</summary>
    public static bool IsVisible(in DrawItem item) => item.Graphic.IsActiveAndEnabled && item.Graphic.GameObject.ActiveInHierarchy;

    /// <summary>
    /// Whether an item paints every pixel of its rectangle opaque, hiding whatever was drawn there before:
    /// a plain or fully opaque picture, sharp-cornered, wholly filled, upright and at full opacity.
    /// </summary>
    public static bool IsOpaqueCover(in DrawItem item)
    {
        if (item.Graphic is not Image { Type: ImageType.Simple, CornerRadius: <= 0f, Ellipse: false } image || !IsVisible(item))
        {
            return false;
        }

        if (image.Sprite is { } sprite && (image.PreserveAspect || !sprite.IsOpaque))
        {
            return false;
        }

        var tint = item.Tint;
        if (image.Color.A * tint.A < 1f)
        {
            return false;
        }

        var world = image.Transform.LocalToWorld;
        return world.M12 == 0f && world.M21 == 0f;
    }

    private static int OrderOf(GameObject root) => root.GetComponent<Canvas>()?.SortOrder ?? 0;

    private void SortRoots()
    {
        // Insertion sort keeps equal orders in creation order and allocates nothing.
        for (var i = 1; i < sortedRoots.Count; i++)
        {
            var current = sortedRoots[i];
            var order = OrderOf(current);
            var j = i - 1;
            while (j >= 0 && OrderOf(sortedRoots[j]) > order)
            {
                sortedRoots[j + 1] = sortedRoots[j];
                j--;
            }

            sortedRoots[j + 1] = current;
        }
    }

    private void Collect(GameObject node, Transform? clip, Button? tint, CanvasGroup? group)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        var button = node.GetComponent<Button>() ?? tint;
        var nearestGroup = node.GetComponent<CanvasGroup>() ?? group;

        // By index: a foreach over the read-only lists would allocate an enumerator per object on every rebuild.
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic graphic)
            {
                items.Add(new DrawItem(graphic, clip, button, nearestGroup));
            }
        }

        var childClip = node.GetComponent<RectMask>() is not null ? node.Transform : clip;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i], childClip, button, nearestGroup);
        }
    }
}

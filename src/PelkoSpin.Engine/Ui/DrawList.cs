namespace PelkoSpin.Engine;

/// <summary>One graphic in drawing order, with the mask that clips it and the button whose state tints it.</summary>
public readonly record struct DrawItem(Graphic Graphic, Transform? Clip, Button? TintSource);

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
            Collect(root, null, null);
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

        var tint = item.TintSource?.CurrentTint ?? Color.White;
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

    private void Collect(GameObject node, Transform? clip, Button? tint)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        var button = node.GetComponent<Button>() ?? tint;
        foreach (var component in node.Components)
        {
            if (component is Graphic graphic)
            {
                items.Add(new DrawItem(graphic, clip, button));
            }
        }

        var childClip = node.GetComponent<RectMask>() is not null ? node.Transform : clip;
        foreach (var child in node.Children)
        {
            Collect(child, childClip, button);
        }
    }
}

namespace PelkoSpin.Engine;

/// <summary>Something drawn in its object's rectangle; a raycast target can receive taps.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether taps on this graphic reach its object (and the buttons above it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// Whether the graphic tells the player something (an icon, a state, the edge of a field or a mark to
    /// drag) rather than decorating, so that it has to stand out from what is behind it.
    /// </summary>
    public bool Meaningful { get; set; }
}

/// <summary>Orders a root object's subtree among the roots: higher orders are drawn above and hit first.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
}

/// <summary>
/// Fades its object's subtree as one (a popup and its dim fading in together) and can let taps pass
/// through it while it fades out. The nearest group above a graphic is the one that applies.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float alpha = 1f;

    /// <summary>How opaque the subtree is drawn, from 0 (not drawn) to 1.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether the subtree's graphics take taps (and hide what is below them from taps).</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>Clips the drawing and the hit testing of its object's descendants to its rectangle.</summary>
public sealed class RectMask : Component
{
}

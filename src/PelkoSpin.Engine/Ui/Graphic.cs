namespace PelkoSpin.Engine;

/// <summary>Something drawn in its object's rectangle; a raycast target can receive taps.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether taps on this graphic reach its object (and the buttons above it).</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>Orders a root object's subtree among the roots: higher orders are drawn above and hit first.</summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
}

/// <summary>Clips the drawing and the hit testing of its object's descendants to its rectangle.</summary>
public sealed class RectMask : Component
{
}

namespace PelkoSpin.Engine;

public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>A text label drawn in its object's rectangle; "\n" breaks lines, long lines wrap at words.</summary>
public sealed class Text : Graphic
{
    private string content = string.Empty;

    public Text() => RaycastTarget = false;

    public string Content
    {
        get => content;
        set => content = value ?? string.Empty;
    }

    /// <summary>Height of a line of text in logical pixels.</summary>
    public float FontSize { get; set; } = 24f;

    public bool Bold { get; set; }

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public bool Wrap { get; set; } = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    /// <summary>Shrink the font (down to half) so that the text fits its rectangle.</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>
    /// Cut the text with "…" where it would leave its rectangle, for texts that come from outside (a name,
    /// a server's message): however long, only what fits is laid out.
    /// </summary>
    public bool Ellipsis { get; set; }
}

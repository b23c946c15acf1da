namespace PelkoSpin.Engine;

public enum ImageType
{
    /// <summary>The picture (or a plain colour) fills the rectangle.</summary>
    Simple,

    /// <summary>Only the part given by the fill method and amount is drawn.</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Where a fill starts: for radial fills, the side of the rectangle the sweep starts from.</summary>
public enum FillOrigin
{
    Bottom,
    Right,
    Top,
    Left,
}

/// <summary>A picture or a plain coloured (optionally rounded) rectangle, tinted by its colour.</summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Texture2D? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>The filled part, from 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public bool FillClockwise { get; set; } = true;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Bottom;

    /// <summary>Corner radius in pixels of a plain rectangle (no picture); 0 for sharp corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Draw a picture with its own aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// Drawn as an ellipse filling the rectangle: a plain colour as that oval, a picture cut to it, filling it
    /// with its own aspect ratio (what lies outside the oval is not drawn).
    /// </summary>
    public bool Ellipse { get; set; }

    /// <summary>The colour of the edge a plain shape is drawn with, inside its outline.</summary>
    public Color BorderColor { get; set; } = Color.Clear;

    /// <summary>How wide, in pixels, the edge of a plain shape is; 0 for none.</summary>
    public float BorderWidth { get; set; }
}

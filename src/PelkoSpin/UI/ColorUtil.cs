using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>Tints shared by the screens, and a colour builder.</summary>
public static class ColorUtil
{
    /// <summary>Plain white: the channels saturate when drawn.</summary>
    public static readonly Color Opaque = new(255f, 255f, 255f, 1f);

    /// <summary>Half-transparent white.</summary>
    public static readonly Color Translucent = new(255f, 255f, 255f, 0.5f);

    /// <summary>Builds a colour; note the argument order red, blue, green, alpha.</summary>
    public static Color Customize(float r, float b, float g, float a) => new(r, g, b, a);
}

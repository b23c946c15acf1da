using System.Numerics;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// Where the logical screen sits in the window: scaled uniformly to fit, centred, with bars on the
/// sides that do not fit.
/// </summary>
internal readonly record struct Letterbox(float Scale, Vector2 Offset, Vector2 Size)
{
    public static Letterbox Fit(Vector2 logical, Vector2 window)
    {
        if (logical.X <= 0f || logical.Y <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(logical), "The logical screen must have a size.");
        }

        var scale = MathF.Max(0f, MathF.Min(window.X / logical.X, window.Y / logical.Y));
        var size = logical * scale;
        return new Letterbox(scale, (window - size) / 2f, size);
    }

    /// <summary>A window point in logical screen coordinates (points on the bars map outside the screen).</summary>
    public Vector2 ToLogical(Vector2 windowPoint)
        => Scale > 0f ? (windowPoint - Offset) / Scale : Vector2.Zero;
}

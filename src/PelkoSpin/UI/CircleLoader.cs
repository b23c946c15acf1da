using System.Numerics;

namespace PelkoSpin.UI;

/// <summary>A ring of dots that turns for a moment (after each session refresh) and then hides.</summary>
public sealed class CircleLoader : TimedAnimation
{
    /// <summary>Degrees turned per second (clockwise on screen).</summary>
    public float Speed { get; set; } = 360f;

    protected override void Apply(float progress)
    {
        Transform.LocalRotation = -Speed * Duration * progress % 360f;
        var grow = MathF.Min(1f, progress * 5f);
        var shrink = MathF.Min(1f, (1f - progress) * 5f);
        Transform.LocalScale = new Vector2(0.4f + (0.6f * EaseOut(MathF.Min(grow, shrink))));
    }
}

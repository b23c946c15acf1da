using System.Numerics;

namespace PelkoSpin.UI;

/// <summary>The "play now" badge: pops in, pulses a few times and hides.</summary>
public sealed class PlayNowAnimation : TimedAnimation
{
    public PlayNowAnimation() => Duration = 2.4f;

    protected override void Apply(float progress)
    {
        var popIn = EaseOut(MathF.Min(1f, progress * 6f));
        var pulse = 1f + (0.08f * MathF.Sin(progress * MathF.PI * 8f));
        var popOut = progress > 0.9f ? (1f - progress) / 0.1f : 1f;
        Transform.LocalScale = new Vector2(popIn * pulse * popOut);
    }
}

/*
 * Play restarts a clock that Update advances on unscaled time, offsetting the object along X until
 * time runs out or a disable restores it.
 */
using System.Numerics;
using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>Shakes its object side to side for a moment and settles it back where it rests (a locked control answering a tap).</summary>
public sealed class Shake : Component
{
    public const float Seconds = 0.45f;
    private const float Amplitude = 9f;
    private const float Swings = 3f;
    private Vector2 rest;
    private float elapsed = -1f;

    public bool IsShaking => elapsed >= 0f;

    public void Play()
    {
        // A replay mid-shake keeps the stored rest; reading the displaced position would shift the
        // object for good.
        if (!IsShaking)
        {
            rest = Transform.LocalPosition;
        }

        elapsed = 0f;
    }

    protected override void Update()
    {
        if (elapsed < 0f)
        {
            return;
        }

        elapsed += Time.UnscaledDeltaTime;
        if (elapsed >= Seconds)
        {
            Settle();
            return;
        }

        var t = elapsed / Seconds;
        // The swing fades linearly: at t = 0.25 the sine is -1, giving -9 * 0.75 = -6.75.
        Transform.LocalPosition = rest + new Vector2(Amplitude * MathF.Sin(t * Swings * MathF.Tau) * (1f - t), 0f);
    }

    protected override void OnDisable() => Settle();

    private void Settle()
    {
        // When idle, rest may be unset or outdated, so the position is left alone.
        if (elapsed >= 0f)
        {
            Transform.LocalPosition = rest;
        }

        elapsed = -1f;
    }
}

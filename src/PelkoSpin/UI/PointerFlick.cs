using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>
/// The pointer's answer to each peg it passes during a spin: it kicks aside and springs back. It turns its
/// own object (the pointer's picture, on a pivot at the pin), never the pointer's collider, so the contacts
/// that find the sector under the pointer are untouched.
/// </summary>
public sealed class PointerFlick : Component
{
    public const float KickDegrees = 16f;
    public const float SpringSeconds = 0.14f;
    private float kick;

    /// <summary>Which way a kick turns the pointer: against the wheel's turn (1 or -1).</summary>
    public float Direction { get; set; } = 1f;

    public void Flick() => kick = 1f;

    protected override void Update()
    {
        if (kick <= 0f)
        {
            return;
        }

        kick = MathF.Max(0f, kick - (Time.UnscaledDeltaTime / SpringSeconds));
        Transform.LocalRotation = Direction * KickDegrees * kick * kick;
    }

    protected override void OnDisable()
    {
        kick = 0f;
        Transform.LocalRotation = 0f;
    }
}

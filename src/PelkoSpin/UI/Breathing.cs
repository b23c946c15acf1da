using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>
/// Lets an idle control breathe: its object's scale swells and settles slowly while its button takes taps,
/// and rests at 1 while it is locked. One sine per frame, no allocation.
/// </summary>
public sealed class Breathing : Component
{
    private Button? button;
    private float phase;

    /// <summary>How much the scale swells at most (0.03 is 3 %).</summary>
    public float Depth { get; set; } = 0.03f;

    /// <summary>Seconds of one breath.</summary>
    public float Period { get; set; } = 1.6f;

    protected override void Awake() => button = GetComponent<Button>();

    protected override void Update()
    {
        if (button is not { Interactable: true })
        {
            phase = 0f;
            Transform.LocalScale = System.Numerics.Vector2.One;
            return;
        }

        phase = (phase + (Time.UnscaledDeltaTime / Period)) % 1f;
        Transform.LocalScale = new System.Numerics.Vector2(1f + (Depth * 0.5f * (1f - MathF.Cos(phase * MathF.Tau))));
    }

    protected override void OnDisable() => Transform.LocalScale = System.Numerics.Vector2.One;
}

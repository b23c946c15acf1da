using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>
/// Lets an idle control breathe: its object's scale swells and settles slowly while its button takes taps,
/// and rests at 1 while it is locked. A press dips it in and lets it spring back, whatever its state, so
/// a tap (or a key) is answered at once. At most one sine per frame, no allocation.
/// </summary>
public sealed class Breathing : Component
{
    public const float PressSeconds = 0.2f;

    /// <summary>
    /// The breath is slow and shallow, so its scale is set at most this often: the frames between show the
    /// same and the window need not draw them; one step moves an edge half a pixel at most. A press dips
    /// at the full frame rate.
    /// </summary>
    public const float BreathStepSeconds = 0.05f;
    private const float PressDepth = 0.1f;
    private Button? button;
    private float phase;
    private float press;
    private float sinceBreath = BreathStepSeconds;

    /// <summary>How much the scale swells at most (0.03 is 3 %).</summary>
    public float Depth { get; set; } = 0.03f;

    /// <summary>Seconds of one breath.</summary>
    public float Period { get; set; } = 1.6f;

    /// <summary>Holds the breath while the control's state is muted (SPIN with no spins left); a press still dips it.</summary>
    public bool Resting { get; set; }

    /// <summary>Dips the control in at once and lets it spring back.</summary>
    public void Press() => press = 1f;

    protected override void Awake() => button = GetComponent<Button>();

    protected override void Update()
    {
        var dip = 1f;
        var pressing = press > 0f;
        if (pressing)
        {
            press = MathF.Max(0f, press - (Time.UnscaledDeltaTime / PressSeconds));
            dip = 1f - (PressDepth * press * press);
        }

        if (button is not { Interactable: true } || Resting)
        {
            phase = 0f;
            sinceBreath = BreathStepSeconds;
            Transform.LocalScale = new System.Numerics.Vector2(dip);
            return;
        }

        phase = (phase + (Time.UnscaledDeltaTime / Period)) % 1f;
        sinceBreath += Time.UnscaledDeltaTime;
        if (!pressing && sinceBreath < BreathStepSeconds)
        {
            // The window may rest while the screen is still, but not past the next step of the breath.
            Game.RequestStep(BreathStepSeconds - sinceBreath);
            return;
        }

        sinceBreath = 0f;
        Game.RequestStep(BreathStepSeconds);
        Transform.LocalScale = new System.Numerics.Vector2(dip * (1f + (Depth * 0.5f * (1f - MathF.Cos(phase * MathF.Tau)))));
    }

    protected override void OnDisable()
    {
        press = 0f;
        sinceBreath = BreathStepSeconds;
        Transform.LocalScale = System.Numerics.Vector2.One;
    }
}

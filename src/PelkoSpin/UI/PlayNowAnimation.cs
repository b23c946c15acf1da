using System.Numerics;
using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>
/// The "play now" cue after a rewarded video: a glow swells and fades behind SPIN three times, arrows on
/// either side bob towards it and a caption under it pulses. It covers no part of the wheel and takes no
/// taps: it points at the button rather than looking like one.
/// </summary>
public sealed class PlayNowAnimation : TimedAnimation
{
    private const int Pulses = 3;
    private const float GlowGrowth = 0.3f;
    private const float ArrowTravel = 12f;
    private Vector2 leftRest;
    private Vector2 rightRest;
    private Color glowColor;
    private CanvasGroup? group;
    private bool measured;

    public PlayNowAnimation() => Duration = 2.4f;

    /// <summary>The glow behind SPIN, drawn under the button.</summary>
    [Wired]
    public Image? Glow { get; set; }

    /// <summary>The arrow left of SPIN, pointing right at it.</summary>
    [Wired]
    public Transform? LeftArrow { get; set; }

    /// <summary>The arrow right of SPIN, pointing left at it.</summary>
    [Wired]
    public Transform? RightArrow { get; set; }

    [Wired]
    public Text? Caption { get; set; }


    protected override void OnEnable()
    {
        Glow?.GameObject.SetActive(true);
        base.OnEnable();
    }

    protected override void OnDisable() => Glow?.GameObject.SetActive(false);

    protected override void Apply(float progress)
    {
        // The first pose can come before the object has woken (a show poses it, then activates it).
        if (!measured)
        {
            measured = true;
            leftRest = LeftArrow?.LocalPosition ?? Vector2.Zero;
            rightRest = RightArrow?.LocalPosition ?? Vector2.Zero;
            glowColor = Glow?.Color ?? Color.White;
            group = GetComponent<CanvasGroup>();
        }

        var fade = progress < 0.85f ? 1f : (1f - progress) / 0.15f;
        var phase = (progress * Pulses) % 1f;
        if (Glow is { } glow)
        {
            glow.Transform.LocalScale = new Vector2(1f + (GlowGrowth * EaseOut(phase)));
            glow.Color = glowColor.WithAlpha(glowColor.A * (1f - phase) * fade);
        }

        // Each bob pushes the arrows in towards SPIN and lets them drift back out.
        var push = ArrowTravel * MathF.Abs(MathF.Sin(progress * MathF.PI * 2f * Pulses));
        if (LeftArrow is { } left)
        {
            left.LocalPosition = leftRest + new Vector2(push, 0f);
        }

        if (RightArrow is { } right)
        {
            right.LocalPosition = rightRest - new Vector2(push, 0f);
        }

        if (Caption is { } caption)
        {
            caption.Transform.LocalScale = new Vector2(1f + (0.06f * MathF.Sin(phase * MathF.Tau)));
        }

        if (group is not null)
        {
            group.Alpha = fade;
        }
    }
}

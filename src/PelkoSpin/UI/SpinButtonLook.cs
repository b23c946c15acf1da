using PelkoSpin.Engine;
using PelkoSpin.GameSession;

namespace PelkoSpin.UI;

/// <summary>
/// Shows on SPIN whether spins are left: with none its pill is dimmed and holds its breath, though it still
/// takes taps (they offer ways to earn spins). Only the pill dims: its label stays white, so that it
/// still reads on the darker pill.
/// </summary>
public sealed class SpinButtonLook : Component
{
    public static readonly Color OutOfSpinsTint = new(0.6f, 0.58f, 0.66f);
    private bool shownOut;

    [Wired]
    public SpinController? SpinController { get; set; }

    /// <summary>The button's pill, the picture that dims.</summary>
    [Wired]
    public Image? Pill { get; set; }

    [Wired]
    public Breathing? Breathing { get; set; }

    protected override void Update()
    {
        var outOfSpins = SpinController is { OutOfSpins: true, SpinStarted: false };
        if (outOfSpins == shownOut || Pill is not { } pill)
        {
            return;
        }

        shownOut = outOfSpins;
        pill.Color = outOfSpins ? OutOfSpinsTint : Color.White;
        if (Breathing is { } breathing)
        {
            breathing.Resting = outOfSpins;
        }
    }
}

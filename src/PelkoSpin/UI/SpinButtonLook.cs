using PelkoSpin.Engine;
using PelkoSpin.GameSession;

namespace PelkoSpin.UI;

/// <summary>
/// Shows on SPIN whether spins are left: with none it is dimmed and holds its breath, though it still
/// takes taps (they offer ways to earn spins).
/// </summary>
public sealed class SpinButtonLook : Component
{
    public static readonly Color OutOfSpinsTint = new(0.6f, 0.58f, 0.66f);
    private bool shownOut;

    [Wired]
    public SpinController? SpinController { get; set; }

    [Wired]
    public Button? Button { get; set; }

    [Wired]
    public Breathing? Breathing { get; set; }

    protected override void Update()
    {
        var outOfSpins = SpinController is { OutOfSpins: true, SpinStarted: false };
        if (outOfSpins == shownOut || Button is not { } button)
        {
            return;
        }

        shownOut = outOfSpins;
        button.NormalTint = outOfSpins ? OutOfSpinsTint : Color.White;
        if (Breathing is { } breathing)
        {
            breathing.Resting = outOfSpins;
        }
    }
}

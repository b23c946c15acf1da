using PelkoSpin.Engine;

namespace PelkoSpin.GameSession;

/// <summary>Holds the wheel's collaborators and passes each login's sector values on to the wheel.</summary>
public sealed class RouletteController : Component
{
    // Class-wide within the running game; a game runs on one thread, so parallel games stay apart.
    [ThreadStatic]
    private static Action<double[]>? rewardReady;

    /// <summary>Raised with a login answer's eight sector values.</summary>
    public static event Action<double[]>? RewardReady
    {
        add => rewardReady += value;
        remove => rewardReady -= value;
    }

    [Wired]
    public Roulette? Roulette { get; set; }

    [Wired]
    public ISpinController? SpinController { get; set; }

    [Wired]
    public SectorController? SectorController { get; set; }

    public void OnGetRewardSuccess(double[] rewardList) => rewardReady?.Invoke(rewardList);
}

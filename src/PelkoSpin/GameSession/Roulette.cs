using System.Globalization;
using PelkoSpin.Engine;

namespace PelkoSpin.GameSession;

/// <summary>
/// The wheel. Its z rotation is what a spin turns. It shows the last known sector values when it starts
/// and takes new ones from each login answer that arrives outside a spin.
/// </summary>
public sealed class Roulette : Component
{
    private const int SectorCount = 8;

    [Wired]
    public GameController? GameController { get; set; }

    [Wired]
    public Sectors? Sectors { get; set; }

    public ISpinController? SpinController { get; private set; }

    /// <summary>Writes the sectors' current values on their labels, if all eight are prizes.</summary>
    public void GetPrevReward()
    {
        if (Sectors is not { } sectors || sectors.SectorHolderList.Count != SectorCount)
        {
            return;
        }

        foreach (var holder in sectors.SectorHolderList)
        {
            // Only values a login gave: before the first login the labels keep their neutral mark.
            if (holder.Sector is not { Pko: > 0, IsFromLogin: true })
            {
                return;
            }
        }

        foreach (var holder in sectors.SectorHolderList)
        {
            ShowValue(holder, holder.Sector!.Pko);
        }
    }

    /// <summary>Applies a login answer's eight values; ignored during a spin or when the sizes do not match.</summary>
    public void GetRewardCompleted(double[] rewardList)
    {
        ArgumentNullException.ThrowIfNull(rewardList);
        if (Sectors is not { } sectors
            || sectors.SectorHolderList.Count != SectorCount
            || rewardList.Length != SectorCount
            || (SpinController?.SpinStarted ?? false))
        {
            return;
        }

        for (var i = 0; i < SectorCount; i++)
        {
            sectors.SectorHolderList[i].Sector?.SetPko(rewardList[i]);
        }

        for (var i = 0; i < SectorCount; i++)
        {
            ShowValue(sectors.SectorHolderList[i], rewardList[i]);
        }
    }

    protected override void Awake() => SpinController = GameController?.SpinController;

    protected override void Start() => GetPrevReward();

    protected override void OnEnable() => RouletteController.RewardReady += GetRewardCompleted;

    protected override void OnDisable() => RouletteController.RewardReady -= GetRewardCompleted;

    private static void ShowValue(SectorHolder holder, double value)
    {
        if (holder.Label is not null)
        {
            holder.Label.Content = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}

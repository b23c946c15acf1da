using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.GameSession;
using PelkoSpin.Platform;
using PelkoSpin.Startup;
using PelkoSpin.UI;

namespace PelkoSpin.Ads;

/// <summary>
/// The game scene's entry point to advertising: shows rewarded videos and interstitials when asked,
/// keeps the count of rewarded videos left today, and lends the ad components the spin counter and the
/// busy overlay. No video network is connected yet, so every show answers as a network with no advert
/// loaded does.
/// </summary>
public sealed class AdController : Component, IAdController
{
    public RewardedVideo? RewardedVideo { get; set; }

    public ISpinController? SpinController { get; set; }

    public DimController? DimController { get; set; }

    /// <summary>Rewarded videos the user may still watch today; 0 until the first login answer.</summary>
    public int GetRemainingRv => RewardedVideo?.Remaining ?? 0;

    public void SetRemainingRv(int remaining) => RewardedVideo?.SetRemaining(remaining);

    /// <summary>
    /// Shows a rewarded video: the daily-limit toast when none is left, the offline toast without a
    /// connection, else the not-ready toast, since no advert is loaded.
    /// </summary>
    public void ShowRewardedVideo()
    {
        if (RewardedVideo is not { } video)
        {
            return;
        }

        if (video.Remaining <= 0)
        {
            video.NoRewardedVideo();
        }
        else if (!Game.Services.Get<GameUtil>().HasInternet)
        {
            Game.Services.Get<INativeToast>().Show(Helper.Message.NO_INTERNET, longDuration: false);
        }
        else
        {
            video.RewardedVideoNotReady();
        }
    }

    /// <summary>Shows an interstitial when one is loaded; none is, so nothing happens.</summary>
    public void ShowInterstitial()
    {
    }

    public void UpdateSpins(int spins) => SpinController?.UpdateSpins(spins);

    public void ShowDimController(string message) => DimController?.Setup(message);

    public void CloseDimController() => DimController?.Close();
}

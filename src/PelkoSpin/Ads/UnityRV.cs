using System.Globalization;
using PelkoSpin.Api;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.Startup;
using PelkoSpin.UI;

namespace PelkoSpin.Ads;

/// <summary>
/// Shows rewarded videos and turns one watched to the end into spins: it reports the video to the backend
/// and announces the spins the backend granted.
/// </summary>
public sealed class UnityRV : Component, RewardedVideoRequest.IListener, AdCallback.IRewardedVideo, IAdTraceable
{
    private readonly Popup popup = new();
    private RewardedVideoRequest? rewardedVideoRequest;
    private AdController? adController;
    private IPopup? iPopup;
    private GameUtil gameUtil = null!;
    private NativeToast toast = null!;
    private IVideoAdNetwork? network;
    private IFirebaseEvent? analytics;

    /// <summary>The rewarded-video button; the coordinator's when none is set.</summary>
    [Wired]
    public RewardedVideo? RewardedVideo { get; set; }

    /// <summary>The popup service; the scene's popup dialog when none is set.</summary>
    public IPopup? PopupService { get; set; }

    public bool AdReady { get; internal set; }

    public bool AdClicked { get; private set; }

    /// <summary>Shows a rewarded video when one may be watched, is loaded and the phone is online; else says why not.</summary>
    public void ShowAd()
    {
        if (RewardedVideo is not { } button || button.Remaining <= 0)
        {
            RewardedVideo?.NoRewardedVideo();
            return;
        }

        if (!gameUtil.HasInternet)
        {
            toast.Make(Helper.Message.NO_INTERNET, NativeToast.Length.LENGTH_SHORT);
            return;
        }

        if (!AdReady || network is not { } videos || !network.IsReady())
        {
            button.RewardedVideoNotReady();
            return;
        }

        AdReady = false;
        AdClicked = true;
        videos.Show(AdNetwork.Unity.Rewarded_Video);
        Engagement(ApiConstants.Engagement.IMPRESSION);
    }

    /// <summary>Watched to the end: the backend grants the spins while the overlay waits for its answer.</summary>
    public void AdCompleted()
    {
        Engagement(ApiConstants.Engagement.COMPLETION);
        RewardedVideo?.Translucent();
        if (rewardedVideoRequest is null)
        {
            return;
        }

        // The overlay goes up first: a request that fails at once closes it in the same call.
        adController?.ShowDimController(Helper.Message.UPDATING_SPIN);
        rewardedVideoRequest.Execute();
    }

    /// <summary>Skipped: no spins and no message.</summary>
    public void AdFailed(AdCallback.AdFailed adFailed)
    {
    }

    public void AdError() => toast.Make(Helper.Message.RV_ERROR, NativeToast.Length.LENGTH_SHORT);

    public void OnRewardedVideoSuccess(RewardedVideoHelper helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        if (helper.Error.HasData())
        {
            Show(Helper.Message.SORRY, helper.Error.Message ?? string.Empty, null);
        }
        else
        {
            var text = string.Format(CultureInfo.InvariantCulture, Helper.Message.WON_SPINS, helper.FreeSpins, Helper.Code.NEW_LINE, helper.Spins);
            Show(Helper.Message.CONGRATULATIONS, text, PlayNow);
            RewardedVideo?.SetRemaining(helper.RemainingRv);

            adController?.GrantFromVideo(helper.Spins);
        }

        analytics?.EarnCurrency(helper.FreeSpins, ApiConstants.Currency.SPINS);
        adController?.CloseDimController();
    }

    public void OnRewardedVideoFailed(Exception exception) => adController?.CloseDimController();

    public void OnRewardedVideoError(Error error)
    {
        ArgumentNullException.ThrowIfNull(error);
        adController?.CloseDimController();
        Show(Helper.Message.SORRY, error.Message ?? string.Empty, null);
    }

    protected override void Awake()
    {
        gameUtil = Require<GameUtil>();
        toast = NativeToast.From(Game);
        network = Optional<IVideoAdNetwork>();
        analytics = Optional<IFirebaseEvent>();
        rewardedVideoRequest = GetComponent<RewardedVideoRequest>();
        rewardedVideoRequest?.SetListener(this);
        adController = GameObject.GetComponentInParent<AdController>();
        adController?.SetListener(AdCallback.ListenTo.RewardedVideo, this);
        RewardedVideo ??= adController?.RewardedVideo;
    }

    protected override void Start() => iPopup = PopupService ?? PopupController.Instance;

    /// <summary>The congratulations popup's button: the play-now animation, and the popup closes.</summary>
    private void PlayNow()
    {
        adController?.ShowPlayNow_AnimationController();
        iPopup?.HidePopup();
    }

    private void Show(string title, string information, Action? action)
    {
        popup.InitializeNew(title, information, string.Empty, Helper.Message.OKAY, 0);
        iPopup?.ShowPopup(PopupController.PopupState.OneButton, popup, action, action, closeable: true);
    }

    private void Engagement(string engagement)
        => analytics?.Engagement(ApiConstants.AdType.REWARDED_VIDEO, engagement, ApiConstants.AdNetwork.UNITY);
}

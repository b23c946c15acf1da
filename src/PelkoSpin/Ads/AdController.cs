using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.GameSession;
using PelkoSpin.Platform;
using PelkoSpin.UI;

namespace PelkoSpin.Ads;

/// <summary>
/// The game scene's entry point to advertising: shows rewarded videos and interstitials when asked, keeps
/// the count of rewarded videos left today, runs the bottom banner, holds the listeners to which the video
/// network's results are dispatched, and lends the ad components the spin counter, the busy overlay and
/// the play-now animation.
/// </summary>
public sealed class AdController : Component, IAdController
{
    /// <summary>The bottom-banner network's consent type.</summary>
    public const string CONSENT_TYPE = "pas";

    private IBottomBanner? bannerBottomAd;
    private IFirebaseEvent? analytics;

    /// <summary>The video network component below this one.</summary>
    [Wired]
    public UnityAd? UnityAd { get; set; }

    /// <summary>The popup banner; the popup system shows and removes it with every popup.</summary>
    [Wired]
    public InmobiAd? InmobiAd { get; set; }

    /// <summary>The rewarded-video button, which holds the count of videos left.</summary>
    [Wired]
    public RewardedVideo? RewardedVideo { get; set; }

    [Wired]
    public AnimationController? AnimationController { get; set; }

    [Wired]
    public DimController? DimController { get; set; }

    [Wired]
    public ISpinController? SpinController { get; set; }

    /// <summary>The game hub, found by its tag when the component is created.</summary>
    public GameController? GameController { get; private set; }

    /// <summary>Hears the rewarded-video placement; empty until registered.</summary>
    public AdCallback.IRewardedVideo? RvAdListener { get; private set; }

    /// <summary>Hears the interstitial placement.</summary>
    public AdCallback.IInterstitial? IsAdListener { get; private set; }

    /// <summary>Hears the banner placement; no component registers one.</summary>
    public AdCallback.IBanner? BnAdListener { get; private set; }

    /// <summary>Rewarded videos the user may still watch today; 0 until the first login answer.</summary>
    public int GetRemainingRv => RewardedVideo?.Remaining ?? 0;

    /// <summary>Whether an interstitial is loaded.</summary>
    public bool interstitialAdReady => UnityAd?.UnityInterstitial?.AdReady ?? false;

    /// <summary>
    /// Puts <paramref name="adListener"/> in the slot of <paramref name="listenTo"/>; null empties the slot,
    /// a listener of the wrong kind or an unknown slot changes nothing.
    /// </summary>
    public void SetListener(AdCallback.ListenTo listenTo, IAdListener? adListener)
    {
        switch (listenTo)
        {
            case AdCallback.ListenTo.Banner when adListener is null or AdCallback.IBanner:
                BnAdListener = adListener as AdCallback.IBanner;
                break;
            case AdCallback.ListenTo.Interstitial when adListener is null or AdCallback.IInterstitial:
                IsAdListener = adListener as AdCallback.IInterstitial;
                break;
            case AdCallback.ListenTo.RewardedVideo when adListener is null or AdCallback.IRewardedVideo:
                RvAdListener = adListener as AdCallback.IRewardedVideo;
                break;
        }
    }

    public void SetRemainingRv(int remaining) => RewardedVideo?.SetRemaining(remaining);

    public void ShowRewardedVideo() => UnityAd?.UnityRV?.ShowAd();

    public void ShowInterstitial() => UnityAd?.UnityInterstitial?.ShowAd();

    public void ShowCenteredBanner(bool shouldShow)
    {
        if (shouldShow)
        {
            InmobiAd?.ShowBanner();
        }
        else
        {
            InmobiAd?.KillBanner();
        }
    }

    public void UpdateSpins(int spins) => SpinController?.UpdateSpins(spins);

    /// <summary>A count that grants spins from the rewarded-video button.</summary>
    public void GrantFromVideo(int spins)
    {
        if (RewardedVideo is { } button)
        {
            SpinController?.Grant(spins, button.Transform);
        }
        else
        {
            UpdateSpins(spins);
        }
    }

    public void ShowDimController(string message) => DimController?.Setup(message);

    public void CloseDimController() => DimController?.Close();

    public void ShowPlayNow_AnimationController() => AnimationController?.ShowPlayNow();

    /// <summary>Milliseconds from 1970-01-01 UTC to <paramref name="utcNow"/>, fractions cut off.</summary>
    public static long ConsentTimestamp(DateTimeOffset utcNow)
        => (long)(utcNow.UtcDateTime - DateTime.UnixEpoch).TotalMilliseconds;

    protected override void Awake()
    {
        analytics = Optional<IFirebaseEvent>();
        var hub = GameObject.Scene.FindWithTag(Helper.Tag.GAME_CONTROLLER)?.GetComponent<GameController>();
        if (hub is null)
        {
            return;
        }

        GameController = hub;
        AnimationController ??= hub.AnimationController;
        DimController ??= hub.DimController;
        SpinController ??= hub.SpinController;
    }

    /// <summary>Starts the bottom banner on a phone; the authoring environment has no banner network.</summary>
    protected override void Start()
    {
        if (Optional<IAppInfo>() is not { IsEditor: false } || Optional<IBannerAdNetwork>() is not { } network)
        {
            return;
        }

        var clock = Optional<TimeProvider>() ?? TimeProvider.System;
        network.SetUserConsent(CONSENT_TYPE, false, ConsentTimestamp(clock.GetUtcNow()));
        bannerBottomAd = network.CreateBanner();
        bannerBottomAd.Shown += OnBottomBannerShown;
        bannerBottomAd.Clicked += OnBottomBannerClicked;
        bannerBottomAd.FailedToLoad += OnBottomBannerFailed;
        bannerBottomAd.Show(BannerPosition.Bottom, null);
    }

    protected override void OnDestroy()
    {
        if (bannerBottomAd is { } banner)
        {
            banner.Shown -= OnBottomBannerShown;
            banner.Clicked -= OnBottomBannerClicked;
            banner.FailedToLoad -= OnBottomBannerFailed;
            bannerBottomAd = null;
        }
    }

    private static void OnBottomBannerFailed(string message)
    {
    }

    private void OnBottomBannerShown() => Engagement(ApiConstants.Engagement.IMPRESSION);

    private void OnBottomBannerClicked() => Engagement(ApiConstants.Engagement.CLICK);

    private void Engagement(string engagement)
        => analytics?.Engagement(ApiConstants.AdType.BOTTOM_BANNER, engagement, ApiConstants.AdNetwork.STARTAPP);
}

using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.Ads;

/// <summary>
/// The popup banner: a fresh 320x50 banner of the popup-banner network, centred on the screen, for every
/// popup, shown over the space the popup reserves for it once it has loaded. At most one exists at a time.
/// </summary>
public sealed class InmobiAd : Component
{
    public const int WIDTH = 320;
    public const int HEIGHT = 50;

    private IPopupBanner? bannerAd;
    private IPopupBannerNetwork? network;
    private ILog? log;
    private IFirebaseEvent? analytics;

    [Wired]
    public AdSpace? AdSpace { get; set; }

    /// <summary>Replaces any current banner by a new one and starts loading it.</summary>
    public void ShowBanner()
    {
        KillBanner();
        if (network is not { } banners)
        {
            return;
        }

        var banner = banners.CreateBanner(AdNetwork.Inmobi.Banner_Placement_Id, WIDTH, HEIGHT, PopupBannerPosition.Centered);
        bannerAd = banner;
        banner.LoadSucceeded += OnLoadSucceeded;
        banner.LoadFailed += OnLoadFailed;
        banner.Displayed += OnDisplayed;
        banner.Dismissed += OnDismissed;
        banner.Interaction += OnInteraction;
        banner.UserLeftApplication += OnUserLeftApplication;
        banner.Load();
    }

    /// <summary>Hides the ad space and destroys the banner, if there is one.</summary>
    public void KillBanner()
    {
        AdSpace?.HideSpace();
        if (bannerAd is not { } banner)
        {
            return;
        }

        bannerAd = null;
        banner.LoadSucceeded -= OnLoadSucceeded;
        banner.LoadFailed -= OnLoadFailed;
        banner.Displayed -= OnDisplayed;
        banner.Dismissed -= OnDismissed;
        banner.Interaction -= OnInteraction;
        banner.UserLeftApplication -= OnUserLeftApplication;
        banner.Destroy();
    }

    protected override void Awake()
    {
        network = Optional<IPopupBannerNetwork>();
        log = Optional<ILog>();
        analytics = Optional<IFirebaseEvent>();
    }

    protected override void Start() => network?.Initialize(AdNetwork.Inmobi.Account_Id);

    /// <summary>A banner does not outlive its scene.</summary>
    protected override void OnDestroy() => KillBanner();

    private void OnLoadSucceeded()
    {
        Log("Popup banner loaded");
        Engagement(ApiConstants.Engagement.IMPRESSION);
        AdSpace?.ShowSpace();
    }

    private void OnLoadFailed(string error)
    {
        AdSpace?.HideSpace();
        Log("Popup banner failed to load: " + error);
    }

    private void OnDisplayed() => Log("Popup banner displayed");

    private void OnDismissed() => Log("Popup banner dismissed");

    private void OnInteraction(string message) => Log("Popup banner interaction: " + message);

    private void OnUserLeftApplication()
    {
        Engagement(ApiConstants.Engagement.CLICK);
        Log("Popup banner followed out of the app");
    }

    private void Log(string line) => log?.Info(line);

    private void Engagement(string engagement)
        => analytics?.Engagement(ApiConstants.AdType.POPUP_BANNER, engagement, ApiConstants.AdNetwork.INMOBI);
}

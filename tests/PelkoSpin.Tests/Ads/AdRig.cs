/*
 * Builds a game scene with the ad components wired by hand and runs it headless, so a test can
 * press, raise network callbacks and advance frames. The constructor registers the fakes as
 * services, loads the scene through Build, which fills the component properties, and runs one
 * frame. From then on a test acts through the fakes and moves time with Frames or FramesUntil.
 * Exceptions reported by the game are collected along the way and fail the test in Dispose, so a
 * rig has to be disposed for them to count.
 */
using PelkoSpin.Ads;
using PelkoSpin.Api;
using PelkoSpin.Desktop.Http;
using PelkoSpin.Engine;
using PelkoSpin.Platform;
using PelkoSpin.Startup;
using PelkoSpin.Tests.Api.Support;
using PelkoSpin.Tests.GameSession;
using PelkoSpin.Tests.Spin;
using PelkoSpin.Tests.Startup;
using PelkoSpin.UI;
using EngineGame = PelkoSpin.Engine.Game;
using Key = PelkoSpin.Api.Key;

namespace PelkoSpin.Tests.Ads;

/// <summary>
/// The ad components of a game scene on the virtual clock: the coordinator with the rewarded-video button,
/// the video placements (their request going through the real HTTP client to a stub backend), the popup
/// banner with its ad space and the offerwall, over fake networks and recording services.
/// </summary>
internal sealed class AdRig : IDisposable
{
    private readonly HttpWebRequests webRequests;
    private readonly HeadlessHost host;

    public AdRig(bool editor = false, Action<EngineGame>? services = null)
    {
        // Server takes the place of the network below the real client. It can be used here because
        // property initialisers run before the constructor body.
        webRequests = new HttpWebRequests(TimeSpan.FromSeconds(10), Server);
        // Must be set before the scene loads, since components may read it as soon as they start.
        Phone.IsEditor = editor;
        Game = new EngineGame();
        // Attached before the scene loads, so errors during building and the first frame are
        // recorded too.
        Game.ExceptionReported += (exception, where) => Exceptions.Add($"{where}: {exception}");
        Game.Services.Register<IWebRequests>(webRequests);
        Game.Services.Register<ILog>(Log);
        Game.Services.Register<INativeToast>(Toast);
        Game.Services.Register<IAppInfo>(Phone);
        Game.Services.Register<IFirebaseEvent>(Analytics);
        Game.Services.Register<IVideoAdNetwork>(Video);
        Game.Services.Register<IBannerAdNetwork>(Banners);
        Game.Services.Register<IPopupBannerNetwork>(PopupBanners);
        Game.Services.Register<IOfferwallNetwork>(Offerwall);
        Game.Services.Register<TimeProvider>(Clock);
        Game.Services.Register(new GameUtil(Phone, Phone, new AndroidBridge(Phone, Phone), Phone, Phone, Phone, Phone, Phone));
        // Runs after the default registrations and before the scene exists. A test can thus fetch
        // a fake from the services and prepare it, for example mark the offerwall as already
        // connected.
        services?.Invoke(Game);
        Game.Scenes.Register("Game", Build);
        // Calls Build before returning; the component properties are null until this point.
        Game.Scenes.LoadSceneImmediate("Game");
        host = new HeadlessHost(Game);
        // Takes the components through their first frame, so tests begin with a started scene.
        Frames(1);
    }

    public EngineGame Game { get; }

    public StubHandler Server { get; } = new();

    public RecordingLog Log { get; } = new();

    public RecordingToast Toast { get; } = new();

    public FakePhone Phone { get; } = new();

    public RecordingPopup Popup { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public FakeVideoNetwork Video { get; } = new();

    public FakeBannerNetwork Banners { get; } = new();

    public FakePopupBannerNetwork PopupBanners { get; } = new();

    public FakeOfferwallNetwork Offerwall { get; } = new();

    /// <summary>
    /// Stands at 0.25 s after the epoch, which gives a timestamp of 250 ms. Running frames does not
    /// move it; a test sets Now.
    /// </summary>
    public ManualTimeProvider Clock { get; } = new(DateTimeOffset.UnixEpoch.AddSeconds(0.25));

    public Key Key { get; } = new();

    public List<string> Exceptions { get; } = [];

    public List<int> SpinUpdates { get; } = [];

    public AdController Ads { get; private set; } = null!;

    public RewardedVideo Button { get; private set; } = null!;

    public Image ButtonImage { get; private set; } = null!;

    public UnityRV Rv { get; private set; } = null!;

    public UnityInterstitial Interstitial { get; private set; } = null!;

    public InmobiAd Inmobi { get; private set; } = null!;

    public GameObject AdSpace { get; private set; } = null!;

    public TjOfferwall OfferwallComponent { get; private set; } = null!;

    public DimPanel Dim { get; private set; } = null!;

    public GameObject PlayNow { get; private set; } = null!;

    /// <summary>
    /// Whatever the game registered with the video network, so a test can play the network's
    /// callbacks. Null if nothing registered, despite the non-null type.
    /// </summary>
    public IVideoAdListener Network => Video.Listener!;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.RunFrame();
        }
    }

    /// <summary>
    /// Checks before each frame, so a condition that already holds costs none, and the default
    /// limit of 600 frames is ten seconds of game time at 1/60 s each.
    /// </summary>
    public void FramesUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            host.RunFrame();
        }

        // Evaluated once more because the last frame may have brought the state about. The
        // condition can run twice on the same state and should have no side effects.
        Assert.True(condition(), "the awaited state was not reached");
    }

    /// <summary>A signed-in session with <paramref name="videos"/> rewarded videos left, and the rewarded placement loaded.</summary>
    public void ReadyToWatch(int videos)
    {
        // Fills the same Key object that Build gave to the video request, so the signed-in values
        // reach a component built earlier.
        Key.SetDeviceId("device-1");
        Key.SetSpinId("spin-1");
        Key.SetAuth("t0");
        Ads.SetRemainingRv(videos);
        Network.OnReady("rewardedVideo");
        // Comes last, so toasts caused by the set-up above do not appear in a test's expectations.
        Toast.Shown.Clear();
    }

    public void Dispose()
    {
        // Fails a test whose own asserts passed if the game reported an exception meanwhile.
        Assert.Empty(Exceptions);
        webRequests.Dispose();
    }

    private void Build(Scene scene)
    {
        var dimObject = scene.CreateObject("DimPanel");
        Dim = dimObject.AddComponent<DimPanel>();
        Dim.MessageText = dimObject.CreateChild("DimPanel.messageText").AddComponent<Text>();
        // Hidden only after its component and text are in place; the coordinator keeps the
        // reference and can show it later.
        dimObject.SetActive(false);

        var adObject = scene.CreateObject("AdController");
        var dim = adObject.AddComponent<DimController>();
        dim.Panel = Dim;
        var animations = adObject.AddComponent<AnimationController>();
        PlayNow = scene.CreateObject("PlayNow");
        animations.CirclePlayNow = PlayNow.AddComponent<PlayNowAnimation>();
        PlayNow.SetActive(false);

        var buttonObject = scene.CreateObject("RewardedVideoButton");
        ButtonImage = buttonObject.AddComponent<Image>();
        Button = buttonObject.AddComponent<RewardedVideo>();

        Ads = adObject.AddComponent<AdController>();
        Ads.RewardedVideo = Button;
        Ads.DimController = dim;
        Ads.AnimationController = animations;
        // Replaces the spin controller with a recorder, so spin counts sent by the ads can be read
        // from SpinUpdates.
        Ads.SpinController = new SpinCounter(SpinUpdates);

        var unityAd = adObject.CreateChild("UnityAd").AddComponent<UnityAd>();
        var rvObject = unityAd.GameObject.CreateChild("UnityRV");
        // The key is still empty here; ReadyToWatch fills it later through the shared reference.
        rvObject.AddComponent<RewardedVideoRequest>().Key = Key;
        Rv = rvObject.AddComponent<UnityRV>();
        Rv.PopupService = Popup;
        Interstitial = unityAd.GameObject.CreateChild("UnityInterstitial").AddComponent<UnityInterstitial>();
        unityAd.UnityRV = Rv;
        unityAd.UnityInterstitial = Interstitial;
        Ads.UnityAd = unityAd;

        var popupObject = scene.CreateObject("PopupController");
        Inmobi = popupObject.AddComponent<InmobiAd>();
        AdSpace = popupObject.CreateChild("AdSpace");
        Inmobi.AdSpace = AdSpace.AddComponent<AdSpace>();
        AdSpace.SetActive(false);
        Ads.InmobiAd = Inmobi;

        OfferwallComponent = adObject.CreateChild("TapjoyAd").AddComponent<TjOfferwall>();
    }

    /// <summary>
    /// Reports that no spin is running, so ad code that asks is not held back by one, and ignores
    /// rating requests.
    /// </summary>
    private sealed class SpinCounter(List<int> updates) : PelkoSpin.GameSession.ISpinController
    {
        public bool SpinStarted => false;

        public void UpdateSpins(int spins) => updates.Add(spins);

        public void ShowRating(bool showRating)
        {
        }
    }
}

/// <summary>A clock that stands still until a test moves it.</summary>
internal sealed class ManualTimeProvider(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}

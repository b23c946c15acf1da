/*
 * Stands in for the ad networks and the analytics service without contacting anything. Calls made
 * by the game are stored in lists, counters or properties for a test to read. Callbacks come the
 * other way: a test calls a Raise method, or uses the stored video listener, and the handlers run
 * synchronously before that call returns. An event without subscribers does nothing. Apart from
 * showing an offerwall placement, no recorded call triggers a callback by itself.
 */
using PelkoSpin.Platform;

namespace PelkoSpin.Tests.Ads;

/// <summary>A video network that shows nothing: it records the calls and lets a test play its callbacks.</summary>
internal sealed class FakeVideoNetwork : IVideoAdNetwork
{
    /// <summary>
    /// Null until the game calls SetListener; a later call replaces the earlier listener.
    /// </summary>
    public IVideoAdListener? Listener { get; private set; }

    /// <summary>
    /// Null means Initialize was not called; a second call overwrites the first, so this holds the
    /// latest arguments and no count.
    /// </summary>
    public (string GameId, bool TestMode)? Initialized { get; private set; }

    /// <summary>
    /// Starts true, and is independent of the listener's OnReady: a test that wants "no video
    /// available" has to set it to false itself.
    /// </summary>
    public bool Ready { get; set; } = true;

    public List<string> Shows { get; } = [];

    public void Initialize(string gameId, bool testMode) => Initialized = (gameId, testMode);

    public void SetListener(IVideoAdListener listener) => Listener = listener;

    public bool IsReady() => Ready;

    public void Show(string placement) => Shows.Add(placement);
}

/// <summary>
/// Keeps the banners it hands out, because a test needs the same instance the game subscribed to in
/// order to raise its events.
/// </summary>
internal sealed class FakeBannerNetwork : IBannerAdNetwork
{
    public List<(string Type, bool Enabled, long Timestamp)> Consents { get; } = [];

    public List<FakeBottomBanner> Banners { get; } = [];

    public void SetUserConsent(string consentType, bool enabled, long timestamp) => Consents.Add((consentType, enabled, timestamp));

    public IBottomBanner CreateBanner()
    {
        var banner = new FakeBottomBanner();
        Banners.Add(banner);
        return banner;
    }
}

internal sealed class FakeBottomBanner : IBottomBanner
{
    public event Action? Shown;

    public event Action? Clicked;

    public event Action<string>? FailedToLoad;

    public List<(BannerPosition Position, string? Tag)> Shows { get; } = [];

    /// <summary>
    /// Records the request but does not raise Shown, so an impression follows only once the test
    /// calls RaiseShown. This keeps "asked to show" and "was shown" apart.
    /// </summary>
    public void Show(BannerPosition position, string? tag) => Shows.Add((position, tag));

    public void RaiseShown() => Shown?.Invoke();

    public void RaiseClicked() => Clicked?.Invoke();

    public void RaiseFailed(string message) => FailedToLoad?.Invoke(message);
}

internal sealed class FakePopupBannerNetwork : IPopupBannerNetwork
{
    /// <summary>Every call in order: "init", "create", "load", "destroy".</summary>
    public List<string> Calls { get; } = [];

    public List<FakePopupBanner> Banners { get; } = [];

    /// <summary>
    /// Describes the latest banner only; null while none has been created.
    /// </summary>
    public (string PlacementId, int Width, int Height, PopupBannerPosition Position)? LastCreated { get; private set; }

    /// <summary>
    /// The account id is part of the entry, so a test comparing whole entries must include it or
    /// filter by the "init" prefix.
    /// </summary>
    public void Initialize(string accountId) => Calls.Add("init " + accountId);

    public IPopupBanner CreateBanner(string placementId, int width, int height, PopupBannerPosition position)
    {
        Calls.Add("create");
        LastCreated = (placementId, width, height, position);
        // The banner writes into the network's own list, so the order of create, load and destroy
        // can be checked across both objects, and across several banners.
        var banner = new FakePopupBanner(Calls);
        Banners.Add(banner);
        return banner;
    }
}

internal sealed class FakePopupBanner(List<string> calls) : IPopupBanner
{
    public event Action? LoadSucceeded;

    public event Action<string>? LoadFailed;

    public event Action? Displayed;

    public event Action? Dismissed;

    public event Action<string>? Interaction;

    public event Action? UserLeftApplication;

    public bool Destroyed { get; private set; }

    /// <summary>Whether anybody still listens to the banner's events.</summary>
    public bool HasSubscribers => LoadSucceeded is not null || LoadFailed is not null || Displayed is not null
        || Dismissed is not null || Interaction is not null || UserLeftApplication is not null;

    public void Load() => calls.Add("load");

    /// <summary>
    /// Leaves the event subscriptions alone. HasSubscribers therefore turns false only when the
    /// owner removes its handlers, which lets a test detect one that forgot to.
    /// </summary>
    public void Destroy()
    {
        Destroyed = true;
        calls.Add("destroy");
    }

    /// <summary>
    /// Plays a successful load as two events in a row, loaded and then displayed; there is no way
    /// here to raise the first without the second.
    /// </summary>
    public void RaiseLoaded()
    {
        LoadSucceeded?.Invoke();
        Displayed?.Invoke();
    }

    public void RaiseFailed(string error) => LoadFailed?.Invoke(error);

    /// <summary>
    /// Plays a click that leads out of the app: interaction, then leaving, then dismissal. Handlers
    /// of the later events see whatever state the earlier ones left.
    /// </summary>
    public void RaiseClickedThrough()
    {
        Interaction?.Invoke("click");
        UserLeftApplication?.Invoke();
        Dismissed?.Invoke();
    }
}

internal sealed class FakeOfferwallNetwork : IOfferwallNetwork
{
    public event Action? ConnectSucceeded;

    public event Action? ConnectFailed;

    public event Action<IOfferwallPlacement>? RequestSucceeded;

    public event Action<IOfferwallPlacement, string>? RequestFailed;

    public event Action<IOfferwallPlacement>? ContentReady;

    public event Action<IOfferwallPlacement>? ContentShown;

    public event Action<IOfferwallPlacement>? ContentDismissed;

    public event Action<IOfferwallPlacement, string, int>? RewardRequest;

    /// <summary>
    /// Settable from outside, so a test can present a network that was connected before the scene
    /// started.
    /// </summary>
    public bool IsConnected { get; set; }

    public List<string> Connects { get; } = [];

    public List<FakePlacement> Placements { get; } = [];

    /// <summary>
    /// Stores the key and leaves the outcome open: IsConnected does not change until the test calls
    /// RaiseConnected or sets it.
    /// </summary>
    public void Connect(string sdkKey) => Connects.Add(sdkKey);

    public IOfferwallPlacement CreatePlacement(string name)
    {
        var placement = new FakePlacement(this, name);
        Placements.Add(placement);
        return placement;
    }

    public void RaiseConnected(bool succeeded)
    {
        // The flag is updated before the event fires, so a handler that reads IsConnected sees the
        // new state.
        IsConnected = succeeded;
        (succeeded ? ConnectSucceeded : ConnectFailed)?.Invoke();
    }

    public void RaiseLoaded(FakePlacement placement)
    {
        // Set first, so handlers of both events already find the content ready. The request's
        // success is reported before the content's readiness.
        placement.IsContentReady = true;
        RequestSucceeded?.Invoke(placement);
        ContentReady?.Invoke(placement);
    }

    public void RaiseRequestFailed(FakePlacement placement, string error) => RequestFailed?.Invoke(placement, error);

    public void RaiseShown(FakePlacement placement) => ContentShown?.Invoke(placement);

    public void RaiseDismissed(IOfferwallPlacement placement) => ContentDismissed?.Invoke(placement);

    /// <summary>
    /// The reward is fixed at 5 "spins", enough to check how the game reacts to a reward at all.
    /// </summary>
    public void RaiseReward(FakePlacement placement) => RewardRequest?.Invoke(placement, "spins", 5);

    /// <summary>
    /// Holds the network that made it, because the shown event is declared on the network and not
    /// on the placement.
    /// </summary>
    internal sealed class FakePlacement(FakeOfferwallNetwork network, string name) : IOfferwallPlacement
    {
        public string Name { get; } = name;

        public bool IsContentReady { get; set; }

        public int Requests { get; private set; }

        public int ShowsAsked { get; private set; }

        public void RequestContent() => Requests++;

        public void ShowContent()
        {
            ShowsAsked++;
            // Showing uses the content up: the flag drops before the shown event, and another show
            // needs a new RaiseLoaded.
            IsContentReady = false;
            network.RaiseShown(this);
        }
    }
}

/// <summary>An analytics service that keeps every call, in order, as one line.</summary>
internal sealed class RecordingAnalyticsService : IAnalytics
{
    public List<string> Calls { get; } = [];

    public List<(string Name, IReadOnlyList<AnalyticsParameter> Parameters)> Events { get; } = [];

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        Events.Add((name, parameters));
        // Text wins over the number when both could be read. A numeric 12 and a text "12" print
        // alike, as in "event login(spins=12, user_id=spin-42)", so a test that cares about the
        // type must look in Events. The invariant culture keeps numbers the same on any machine.
        Calls.Add("event " + name + "(" + string.Join(", ", parameters.Select(p => p.Name + "=" + (p.Text ?? p.Number.ToString(System.Globalization.CultureInfo.InvariantCulture)))) + ")");
    }

    public void SetUserProperty(string name, string value) => Calls.Add($"property {name}={value}");

    public void SetUserId(string userId) => Calls.Add("user " + userId);
}

using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.UI;

namespace PelkoSpin.Ads;

/// <summary>
/// The offerwall: connects the network, keeps one placement's content loaded and shows it when the user
/// presses the offerwall button. Completed tasks are credited by the network to the backend; the app
/// grants nothing itself and learns the new total from its next login.
/// </summary>
public sealed class TjOfferwall : Component
{
    /// <summary>The retry delay after a failed connection, in seconds.</summary>
    public const float RETRY_SECONDS = 10f;

    private IOfferwallNetwork? network;
    private IOfferwallPlacement? offerWallPlacement;
    private NativeToast toast = null!;
    private IFirebaseEvent? analytics;

    /// <summary>The offerwall button's operation: shows the content when it is ready, else asks for it.</summary>
    public void OnRequestOfferWall()
    {
        if (offerWallPlacement is { IsContentReady: true } placement)
        {
            toast.Make(Helper.Message.COMPLETE_TASKS, NativeToast.Length.LENGTH_SHORT);
            placement.ShowContent();
        }
        else
        {
            toast.Make(Helper.Message.NOT_READY_OW, NativeToast.Length.LENGTH_SHORT);
            RequestOfferWallContent();
        }
    }

    /// <summary>Creates the placement once and asks for its content.</summary>
    public void InitializeOfferWall()
    {
        if (offerWallPlacement is not null || network is null)
        {
            return;
        }

        offerWallPlacement = network.CreatePlacement(AdNetwork.Tapjoy.Offerwall);
        RequestOfferWallContent();
    }

    protected override void Awake()
    {
        network = Optional<IOfferwallNetwork>();
        analytics = Optional<IFirebaseEvent>();
        toast = NativeToast.From(Game);
    }

    protected override void OnEnable()
    {
        if (network is not { } sdk)
        {
            return;
        }

        sdk.ConnectSucceeded += HandleConnectSuccess;
        sdk.ConnectFailed += HandleConnectFailure;
        sdk.ContentDismissed += OnContentDismiss;
        sdk.RewardRequest += TJPlacement_OnRewardRequest;
        sdk.RequestSucceeded += TjOfferwall_OnRequestSuccess;
        sdk.ContentReady += TjOfferwall_OnContentReady;
        sdk.ContentShown += TjOfferwall_OnContentShow;
        sdk.RequestFailed += TjOfferwall_OnRequestFailure;
    }

    protected override void OnDisable()
    {
        if (network is not { } sdk)
        {
            return;
        }

        sdk.ConnectSucceeded -= HandleConnectSuccess;
        sdk.ConnectFailed -= HandleConnectFailure;
        sdk.ContentDismissed -= OnContentDismiss;
        sdk.RewardRequest -= TJPlacement_OnRewardRequest;
        sdk.RequestSucceeded -= TjOfferwall_OnRequestSuccess;
        sdk.ContentReady -= TjOfferwall_OnContentReady;
        sdk.ContentShown -= TjOfferwall_OnContentShow;
        sdk.RequestFailed -= TjOfferwall_OnRequestFailure;
    }

    /// <summary>
    /// Connects the network. When it is connected already (an earlier game scene of this run connected it),
    /// the placement is created at once, as a connection would have done.
    /// </summary>
    protected override void Start()
    {
        if (network is not { } sdk)
        {
            return;
        }

        if (sdk.IsConnected)
        {
            InitializeOfferWall();
        }
        else
        {
            sdk.Connect(AdNetwork.Tapjoy.SDK_Key);
        }
    }

    private static void TJPlacement_OnRewardRequest(IOfferwallPlacement placement, string name, int amount)
    {
    }

    private static void TjOfferwall_OnRequestSuccess(IOfferwallPlacement placement)
    {
    }

    private static void TjOfferwall_OnContentReady(IOfferwallPlacement placement)
    {
    }

    private void RequestOfferWallContent()
    {
        if (network is { IsConnected: true } && offerWallPlacement is { } placement)
        {
            placement.RequestContent();
        }
    }

    private void HandleConnectSuccess() => InitializeOfferWall();

    private void HandleConnectFailure() => Invoke(InitializeOfferWall, RETRY_SECONDS);

    private void OnContentDismiss(IOfferwallPlacement placement)
    {
        if (placement.Name == AdNetwork.Tapjoy.Offerwall && offerWallPlacement is not null)
        {
            RequestOfferWallContent();
        }
    }

    private void TjOfferwall_OnContentShow(IOfferwallPlacement placement)
        => analytics?.Engagement(ApiConstants.AdType.OFFERWALL, ApiConstants.Engagement.IMPRESSION, ApiConstants.AdNetwork.TAPJOY);

    private void TjOfferwall_OnRequestFailure(IOfferwallPlacement placement, string error)
        => toast.Make(error, NativeToast.Length.LENGTH_SHORT);
}

using PelkoSpin.Api;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.Startup;
using PelkoSpin.UI;

namespace PelkoSpin.GameSession;

/// <summary>
/// The rating flow: the star panel, the submission of the rating, and for four or five stars the
/// invitation to rate the app in the store. When a flow opened with adverts allowed ends, it raises
/// <see cref="OnRateUsCompleted"/> so that the spin cycle can go on.
/// </summary>
public sealed class RateUsController : Component, IRateUsController, RateUsRequest.IListener
{
    private const int LowestStoreRating = 4;
    private const string CHOOSE_RATING = "Please choose a rating.";
    private const string SUBMITTING_RATING = "SUBMITTING YOUR RATING";
    private const string RATING_PROBLEM = "There was a problem submitting your rating.";

    // Class-wide for the running game; a game runs on one thread, so parallel games never see each other's.
    [ThreadStatic]
    private static Action? completedHandlers;

    private RateUsRequest? rateUsRequest;
    private IAppInfo appInfo = null!;
    private GameUtil gameUtil = null!;
    private NativeToast toast = null!;
    private bool showAds;
    private int rating;

    /// <summary>Raised when a rating flow opened with adverts allowed ends.</summary>
    public static event Action? OnRateUsCompleted
    {
        add => completedHandlers += value;
        remove => completedHandlers -= value;
    }

    [Wired]
    public RateUsPanel? RateUsPanel { get; set; }

    [Wired]
    public RateToStorePanel? RateToStorePanel { get; set; }

    /// <summary>The rate-us button of the game screen.</summary>
    [Wired]
    public GameObject? RateUsButton { get; set; }

    [Wired]
    public DimController? DimController { get; set; }

    [Wired]
    public ISpinController? SpinController { get; set; }

    /// <summary>True when neither the rating panel nor the store panel is showing.</summary>
    public bool CanShowAd => !(RateUsPanel?.IsActive ?? false) && !(RateToStorePanel?.IsActive ?? false);

    public void EnableRateUs(bool enable) => RateUsButton?.SetActive(enable);

    /// <summary>Opens the rating panel; <paramref name="showAds"/> says whether its end is announced.</summary>
    public void ShowRateUs(bool showAds)
    {
        this.showAds = showAds;
        RateUsPanel?.SetActive(true);
    }

    /// <summary>Submits the chosen rating with the message.</summary>
    public void Rate()
    {
        if (RateUsPanel is not { } panel || rateUsRequest is null)
        {
            return;
        }

        rating = int.TryParse(panel.Rating, out var stars) ? stars : 0;
        if (rating <= 0)
        {
            Toast(CHOOSE_RATING);
            return;
        }

        var body = new RateHelper(panel.Rating, panel.Message, appInfo.VersionName);
        rateUsRequest.SetRaw(body.ToJson());
        rateUsRequest.Execute();
        DimController?.Setup(SUBMITTING_RATING);
    }

    /// <summary>Ends the flow: hides the store panel and announces the end when adverts were allowed.</summary>
    public void CloseRateUs()
    {
        RateToStorePanel?.SetActive(false);
        if (showAds)
        {
            completedHandlers?.Invoke();
        }
    }

    /// <summary>Ends the flow and opens this app's store page.</summary>
    public void RateToStore()
    {
        CloseRateUs();
        gameUtil.UpdateToStore();
    }

    public void OnRateUsSuccess()
    {
        DimController?.Close();
        RateUsPanel?.SetActive(false);
        if (rating < LowestStoreRating)
        {
            CloseRateUs();
        }
        else
        {
            RateToStorePanel?.SetActive(true);
        }

        EnableRateUs(false);
        SpinController?.ShowRating(false);
    }

    public void OnRateUsFailed(Exception exception) => DimController?.Close();

    public void OnRateUsError(Error error)
    {
        Toast(RATING_PROBLEM);
        DimController?.Close();
    }

    protected override void Awake()
    {
        appInfo = Require<IAppInfo>();
        gameUtil = Require<GameUtil>();
        toast = NativeToast.From(Game);
        rateUsRequest = GetComponent<RateUsRequest>();
        rateUsRequest?.SetListener(this);
    }

    protected override void Start() => EnableRateUs(false);

    private void Toast(string message) => toast.Make(message, NativeToast.Length.LENGTH_SHORT);
}

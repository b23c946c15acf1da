using System.Collections;
using System.Globalization;
using PelkoSpin.Ads;
using PelkoSpin.Api;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.Startup;
using PelkoSpin.UI;

namespace PelkoSpin.GameSession;

/// <summary>
/// Keeps the game screen in step with the backend: logs in when the scene starts, every 60 seconds and on
/// every return from the background, spreads each answer over the screen in a fixed order, and shows a
/// failed login in a popup whose button retries (or, for a forced update, opens the store).
/// </summary>
public sealed class LoginController : Component, IRequested, GetSpinIdRequest.IListener
{
    public const float RefreshSeconds = 60f;
    public const float RetryDelaySeconds = 1f;
    private const int RewardCount = 8;

    /// <summary>The most pixels a side the profile picture is kept at: the header draws it at 112, on screens up to four times as dense.</summary>
    public const int ProfilePictureSide = 448;

    // Class-wide within the running game; a game runs on one thread, so parallel games stay apart.
    [ThreadStatic]
    private static Action? loggedInSucess;

    private readonly double[] rewardList = new double[RewardCount];
    private readonly Popup popup = new();
    private GetSpinIdRequest? spinIdRequest;
    private IAdController? adController;
    private AnimationController? animationController;
    private DimController? dimController;
    private GameController? gameController;
    private IRateUsController? rateUsController;
    private RouletteController? rouletteController;
    private ISpinController? spinController;
    private ICheckInController? checkInController;
    private IPopup? iPopup;
    private IFirebaseEvent? analytics;
    private IImageDownloads? pictures;
    private bool firstLogin;

    /// <summary>Raised after each login answer has been applied.</summary>
    public static event Action? LoggedInSucess
    {
        add => loggedInSucess += value;
        remove => loggedInSucess -= value;
    }

    [Wired]
    public Profile? Profile { get; set; }

    /// <summary>True from each start step until the first successful login after it has been reported.</summary>
    public bool FirstLogin => firstLogin;

    /// <summary>The values of the last applied login, the same array every time.</summary>
    public IReadOnlyList<double> RewardList => rewardList;

    /// <summary>Sends the login.</summary>
    public void RefreshGame() => spinIdRequest?.Execute();

    /// <summary>The failure popup's button: closes it and logs in afresh one second later.</summary>
    public void Retry()
    {
        iPopup?.HidePopup();
        Invoke(StartStep, RetryDelaySeconds);
    }

    public void OnGetSpinIdSuccess(SpinIdHelper helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        if (!helper.HasRated)
        {
            spinController?.ShowRating(true);
        }

        rateUsController?.EnableRateUs(!helper.HasRated);
        animationController?.ShowLoader();
        var user = helper.User;
        if (!string.IsNullOrEmpty(user.FbId))
        {
            StartCoroutine(LoadCoverImage(PictureAddress(user.FbId)));
        }

        ShowProfile(user);
        ParseRewards(helper.Rewards);
        spinController?.UpdateSpins(helper.Spins);
        checkInController?.UpdateTime(helper.TimeLeft);
        adController?.SetRemainingRv(helper.RemainingRv);
        if (helper.HasCheckedIn)
        {
            checkInController?.CloseChest();
        }
        else
        {
            checkInController?.TreasureChest();
            checkInController?.Claim();
        }

        dimController?.Close();
        loggedInSucess?.Invoke();
        if (firstLogin)
        {
            analytics?.Login(helper.Spins.ToString(CultureInfo.InvariantCulture));
            firstLogin = false;
        }
    }

    /// <summary>The login could not be prepared; the request's toast says so and the next login tries again.</summary>
    public void OnGetSpinIdFailed(Exception exception)
    {
    }

    public void OnGetSpinIdError(Error error)
    {
        ArgumentNullException.ThrowIfNull(error);
        popup.Title = string.IsNullOrEmpty(error.ActionTitle) ? Helper.Message.SNAP : error.ActionTitle;
        popup.Information = error.Message ?? string.Empty;
        popup.ButtonLeft = string.Empty;
        popup.ButtonRight = string.IsNullOrEmpty(error.ActionInfo) ? Helper.Message.RETRY : error.ActionInfo;
        popup.Timer = 0;
        iPopup?.ShowPopup(PopupController.PopupState.OneButton, popup, null, error.Action ?? Retry, closeable: false);
    }

    /// <summary>Copies the eight values, rounded to 15 significant digits, and hands them to the wheel.</summary>
    public void ParseRewards(double[] rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        for (var i = 0; i < RewardCount && i < rewards.Length; i++)
        {
            rewardList[i] = double.Parse(rewards[i].ToString("G15", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        }

        rouletteController?.OnGetRewardSuccess(rewardList);
    }

    /// <summary>Downloads the profile picture; a failed download leaves the picture as it was.</summary>
    public IEnumerator LoadCoverImage(Uri link)
    {
        if (pictures is not { } downloads)
        {
            yield break;
        }

        var download = downloads.Download(link, ProfilePictureSide);
        yield return new WaitForTask(download);
        if (download.TryGetResult(out var picture) && picture is not null)
        {
            Profile?.SetProfileImage(picture);
        }
    }

    protected override void Awake()
    {
        analytics = Optional<IFirebaseEvent>();
        pictures = Optional<IImageDownloads>();
        var gameUtil = Require<GameUtil>();
        spinIdRequest = GetComponent<GetSpinIdRequest>();
        gameController = GameObject.Scene.FindWithTag(Helper.Tag.GAME_CONTROLLER)?.GetComponent<GameController>();
        adController = gameController?.AdController;
        animationController = gameController?.AnimationController;
        dimController = gameController?.DimController;
        checkInController = gameController?.CheckInController;
        rateUsController = gameController?.RateUsController;
        rouletteController = gameController?.RouletteController;
        spinController = rouletteController?.SpinController;
        if (spinIdRequest is not null)
        {
            spinIdRequest.SetListener(this);
            spinIdRequest.UpdateToStore ??= gameUtil.UpdateToStore;
        }
    }

    protected override void OnEnable() => GameController.IsGamePaused += RefreshGame;

    protected override void OnDisable() => GameController.IsGamePaused -= RefreshGame;

    protected override void Start() => StartStep();

    /// <summary>
    /// Resets the first-login report, takes the popup service and logs in now and every minute. A retry
    /// restarts the schedule rather than adding a second one.
    /// </summary>
    private void StartStep()
    {
        firstLogin = true;
        iPopup = PopupController.Instance;
        CancelInvoke(RefreshGame);
        InvokeRepeating(RefreshGame, 0f, RefreshSeconds);
    }

    /// <summary>The user's public picture on the picture host; the id is escaped so it cannot change the path.</summary>
    private static Uri PictureAddress(string facebookId)
        => new(new Uri(BuildConfig.Settings.GraphHost, UriKind.Absolute), "/" + Uri.EscapeDataString(facebookId) + "/picture");

    private void ShowProfile(User user)
    {
        if (Profile is not { } profile)
        {
            return;
        }

        var name = (user.FirstName ?? string.Empty) + " " + (user.LastName ?? string.Empty);
        profile.SetNameText(name);
        profile.SetProfileNameText(name);
        profile.SetProfileEmailText(user.Email ?? string.Empty);
        profile.SetProfileBirthDayText(user.Birthday ?? string.Empty);
        profile.SetProfileAddressText(user.Residence ?? string.Empty);
        var number = (user.CountryCode ?? string.Empty) + (user.MobileNumber ?? string.Empty);
        profile.SetEmailNumText(string.IsNullOrWhiteSpace(user.MobileNumber) ? user.Email ?? string.Empty : "+" + number);
        switch (user.Gender)
        {
            case "M":
                profile.SetProfileGenderText("Male");
                break;
            case "F":
                profile.SetProfileGenderText("Female");
                break;
        }

        if (!string.IsNullOrWhiteSpace(number))
        {
            profile.SetProfileNumText("+" + number);
        }
    }
}

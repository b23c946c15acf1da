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
/// One spin of the wheel, from the tap to the result popup. The wheel starts turning at once towards a
/// losing angle and is re-aimed at the sector of the reward the backend chose; the spin is settled with the
/// backend once the reward is known (a loss) or the wheel has stopped (a prize), and the result announces
/// the sector under the pointer.
/// </summary>
public sealed class SpinController : Component, ISpinController, StartSpinRequest.IListener, EndSpinRequest.IListener, IRequested
{
    private const float MaxLerpRotationTime = 15f;
    private const int FullCircles = 10;
    private const float RatingAdDelay = 0.5f;

    /// <summary>How long the wheel shows a win (pulse, burst) before the popup comes.</summary>
    private const float CelebrationSeconds = 0.8f;

    /// <summary>How long the result may take before the busy overlay covers the resting wheel.</summary>
    private const float ProcessingDelay = 0.5f;
    private static readonly float[] SectorsAngles = [90f, 180f, 270f, 360f];

    private readonly Popup popup = new();
    private readonly WaitForSecondsRealtime celebrationPause = new(CelebrationSeconds);
    private readonly Action claimAction;
    private readonly Action watchAction;
    private readonly Action wonOrLostAction;
    private readonly Action ratingCompleted;
    private readonly Action shouldDisplayAd;
    private StartSpinRequest? startSpinRequest;
    private EndSpinRequest? endSpinRequest;
    private IPopup? iPopup;
    private GameUtil gameUtil = null!;
    private NativeToast toast = null!;
    private IFirebaseEvent? analytics;
    private float startAngle;
    private float finalAngle;
    private float currentLerpRotationTime;
    private bool showRating;
    private bool showInterstitial;
    private bool spinning;
    private bool waitingForRating;
    private bool settlingPrize;
    private int spins;
    private System.Numerics.Vector2? grantSource;
    private bool spinsKnown;
    private bool resultArrived;
    private double announced;
    private string errorMessage = string.Empty;

    public SpinController()
    {
        claimAction = Claim;
        watchAction = Watch;
        wonOrLostAction = AfterResult;
        ratingCompleted = OnRatingCompleted;
        shouldDisplayAd = ShouldDisplayAd;
    }

    public enum Rotation
    {
        Clockwise = 0,
        CounterClockwise = 1,
    }

    /// <summary>True from the tap that starts a spin until its result popup has been shown.</summary>
    public bool SpinStarted { get; private set; }

    /// <summary>The direction the wheel turns.</summary>
    public Rotation Direction { get; set; } = Rotation.Clockwise;

    /// <summary>The spin counter.</summary>
    [Wired]
    public Spin? Spin { get; set; }

    [Wired]
    public SoundEffects? Sounds { get; set; }

    [Wired]
    public WinCelebration? Celebration { get; set; }

    /// <summary>Plays each grant of spins: "+N" and coins flying into the counter.</summary>
    [Wired]
    public RewardMoment? RewardMoment { get; set; }

    /// <summary>The wheel whose rotation a spin animates.</summary>
    [Wired]
    public Roulette? Roulette { get; set; }

    [Wired]
    public Sectors? Sectors { get; set; }

    [Wired]
    public SectorController? SectorController { get; set; }

    [Wired]
    public AdController? AdController { get; set; }

    [Wired]
    public CheckInController? CheckInController { get; set; }

    [Wired]
    public RateUsController? RateUsController { get; set; }

    [Wired]
    public DimController? DimController { get; set; }

    /// <summary>The popup service; the scene's popup dialog when none is set.</summary>
    public IPopup? PopupService { get; set; }

    [Wired]
    public InteractableController? InteractableController { get; set; }

    /// <summary>Draws the provisional losing angle: the game's registered random source when there is one (a repeatable run seeds it).</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>The wheel rotation at which the next turn begins, between -360 and 360.</summary>
    public float StartAngle => startAngle;

    /// <summary>The wheel rotation at which the current (or last) turn ends.</summary>
    public float FinalAngle => finalAngle;

    public bool Spinning => spinning;

    /// <summary>The last count said no spins are left (a tap on SPIN then offers ways to get some).</summary>
    public bool OutOfSpins => spinsKnown && spins <= 0;

    /// <summary>The spin button's action.</summary>
    public void SpinRoulette()
    {
        if (spins <= 0)
        {
            ShowOutOfSpins();
            return;
        }

        currentLerpRotationTime = 0f;
        if (!gameUtil.HasInternet)
        {
            toast.Make(Helper.Message.NO_INTERNET, NativeToast.Length.LENGTH_SHORT);
            return;
        }

        SpinStarted = true;
        resultArrived = false;
        spinning = true;
        Spin?.Spend(spins);
        startSpinRequest?.Execute();
        InteractableController?.DisableInteractables();
        ParseReward(null);
    }

    public void UpdateSpins(int spins)
    {
        // More spins than the last count is a grant (check-in, video, offerwall); the first count is not.
        if (spinsKnown && spins > this.spins)
        {
            if (RewardMoment is { } moment)
            {
                moment.Play(spins - this.spins, grantSource);
            }
            else
            {
                Sounds?.Play(Sound.Coin);
            }
        }

        grantSource = null;
        spinsKnown = true;
        this.spins = spins;
        Spin?.SetSpins(spins);
    }

    public void Grant(int spins, Transform from)
    {
        ArgumentNullException.ThrowIfNull(from);
        grantSource = from.WorldPosition;
        UpdateSpins(spins);
    }

    public void ShowRating(bool showRating) => this.showRating = showRating;

    public void Retry()
    {
    }

    public void OnStartSpinSuccess(StartSpinHelper helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        if (helper.Error.HasData())
        {
            Spin?.SetSpins(spins);
            ShowServerError(helper.Error.Message);
            StartCoroutine(ReturnToIdle());
            return;
        }

        settlingPrize = helper.Pko > 0;
        StartCoroutine(SpinEnding(settlingPrize));
        UpdateSpins(helper.Spins);
        ParseReward(Sectors?.DoesItContain(helper.Pko));
    }

    public void OnStartSpinFailed(Exception exception) => Failed();

    public void OnStartSpinError(Error error)
    {
        ArgumentNullException.ThrowIfNull(error);
        Spin?.SetSpins(spins);
        errorMessage = error.Message ?? string.Empty;
        StartCoroutine(HandleResponse(true));
    }

    public void OnEndSpinSuccess(EndSpinHelper helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        if (helper.Error.HasData())
        {
            ShowServerError(helper.Error.Message);
        }
        else
        {
            showInterstitial = helper.ShowInterstitial;
            UpdateSpins(helper.Spins);
        }

        StartCoroutine(HandleResponse(false));

        // A prize is settled once the wheel rests on its sector; a loss is settled while the wheel still
        // turns, so the sector passing the pointer then says nothing and the loss is logged as 0.
        var reward = settlingPrize ? WholeReward(CurrentValue()) : 0;
        analytics?.EarnPelkoUseSpins(reward);
    }

    public void OnEndSpinFailed(Exception exception) => Failed();

    public void OnEndSpinError(Error error)
    {
        ArgumentNullException.ThrowIfNull(error);
        errorMessage = error.Message ?? string.Empty;
        StartCoroutine(HandleResponse(true));
    }

    protected override void Awake()
    {
        gameUtil = Require<GameUtil>();
        toast = NativeToast.From(Game);
        analytics = Optional<IFirebaseEvent>();
        if (Optional<Random>() is { } random)
        {
            Random = random;
        }

        startSpinRequest = GetComponent<StartSpinRequest>();
        startSpinRequest?.SetListener(this);
        endSpinRequest = GetComponent<EndSpinRequest>();
        endSpinRequest?.SetListener(this);
    }

    protected override void Start()
    {
        iPopup = PopupService ?? PopupController.Instance;
        SpinStarted = false;
    }

    /// <summary>Turns the wheel by one fixed step of turn time per frame.</summary>
    protected override void Update()
    {
        if (!spinning)
        {
            return;
        }

        currentLerpRotationTime += Time.FixedDeltaTime;
        if (currentLerpRotationTime > MaxLerpRotationTime)
        {
            currentLerpRotationTime = MaxLerpRotationTime;
            spinning = false;
            startAngle = finalAngle % 360f;
        }

        var blend = Math.Clamp(Easing.SmootherStep(currentLerpRotationTime / MaxLerpRotationTime), 0f, 1f);
        if (Roulette is not null)
        {
            Roulette.Transform.LocalRotation = startAngle + ((finalAngle - startAngle) * blend);
        }
    }

    protected override void OnDisable()
    {
        if (waitingForRating)
        {
            RateUsController.OnRateUsCompleted -= ratingCompleted;
            waitingForRating = false;
        }
    }

    /// <summary>A request that could not be sent: the result says so in the words of the request's own notice.</summary>
    private void Failed()
    {
        // The count shown at the tap is put back: the spin was not spent.
        Spin?.SetSpins(spins);
        errorMessage = Helper.Message.WENT_WRONG;
        StartCoroutine(HandleResponse(true));
    }

    private static int WholeReward(double value) => (int)Math.Clamp(Math.Truncate(value), int.MinValue, int.MaxValue);

    /// <summary>Aims the turn in progress at the sector's angle, or at a random losing angle for a blank sector.</summary>
    private void ParseReward(Sector? sector)
    {
        var target = sector is not null && sector.Angle != 0 ? (float)sector.Angle : SectorsAngles[Random.Next(SectorsAngles.Length)];
        var turn = target + (FullCircles * 360f);
        finalAngle = Direction == Rotation.Clockwise ? -turn : turn;
    }

    private double CurrentValue() => SectorController?.CurrentSector?.Pko ?? 0;

    /// <summary>Settles the spin with the backend: at once for a loss, once the wheel has stopped for a prize.</summary>
    private IEnumerator SpinEnding(bool shouldWaitUntil)
    {
        if (!shouldWaitUntil)
        {
            endSpinRequest?.Execute();
        }

        while (spinning)
        {
            yield return null;
        }

        if (shouldWaitUntil)
        {
            endSpinRequest?.Execute();
        }

        // The resting wheel stays in view while the result is on its way; only a slow one brings the overlay.
        var waited = 0f;
        while (SpinStarted && !resultArrived && waited < ProcessingDelay)
        {
            waited += Time.UnscaledDeltaTime;
            yield return null;
        }

        if (SpinStarted && !resultArrived)
        {
            DimController?.Setup(Helper.Message.PROCESSING_REWARD);
        }
    }

    /// <summary>Announces the outcome once the wheel has stopped and hands the screen back to the user.</summary>
    private IEnumerator HandleResponse(bool hasErred)
    {
        resultArrived = true;
        while (spinning)
        {
            yield return null;
        }

        // The pointer's contacts are tested in the fixed step; one more step lets them see where the wheel rests.
        yield return WaitForFixedUpdate.Instance;
        if (hasErred)
        {
            Show(Helper.Message.SORRY, errorMessage, null, closeable: true);
        }
        else
        {
            announced = CurrentValue();
            if (announced <= 0)
            {
                Sounds?.Play(Sound.Lose);
                Show(Helper.Message.SORRY, Helper.Message.YOU_LOST, wonOrLostAction, closeable: false);
            }
            else
            {
                Sounds?.Play(Sound.Win);
                Celebration?.Celebrate(SectorController?.CurrentHolder?.GameObject.GetComponentInChildren<Image>());
                yield return celebrationPause;
                var text = string.Format(CultureInfo.InvariantCulture, Helper.Message.WON_PREPAID_REWARDS, announced);
                Show(Helper.Message.CONGRATULATIONS, text, wonOrLostAction, closeable: false);
                Celebration?.CountUp(announced);
            }
        }

        Settle();
    }

    /// <summary>After a start-spin answer that carried a backend error: the screen comes back once the wheel has stopped.</summary>
    private IEnumerator ReturnToIdle()
    {
        while (spinning)
        {
            yield return null;
        }

        Settle();
    }

    private void Settle()
    {
        DimController?.Close();
        InteractableController?.EnableInteractables();
        SpinStarted = false;
    }

    private void ShowOutOfSpins()
    {
        if (Timer.TimeRemaining == 0)
        {
            Show(Helper.Message.ALERT, Helper.Message.CLAIM_SPIN, claimAction, closeable: true, Helper.Message.CLAIM);
        }
        else if ((AdController?.GetRemainingRv ?? 0) <= 0)
        {
            Show(Helper.Message.SORRY, Helper.Message.NO_CREDITS, watchAction, closeable: true);
        }
        else
        {
            Show(Helper.Message.SORRY, Helper.Message.NO_CREDITS_FALLBACK, watchAction, closeable: true, Helper.Message.WATCH);
        }
    }

    private void ShowServerError(string? message) => Show(Helper.Message.SORRY, message ?? string.Empty, null, closeable: true);

    private void Show(string title, string information, Action? action, bool closeable, string button = Helper.Message.OKAY)
    {
        popup.InitializeNew(title, information, string.Empty, button, 0);
        iPopup?.ShowPopup(PopupController.PopupState.OneButton, popup, null, action, closeable);
    }

    private void Claim()
    {
        CheckInController?.CheckIn();
        iPopup?.HidePopup();
    }

    private void Watch()
    {
        if (AdController is { GetRemainingRv: > 0 } ads)
        {
            ads.ShowRewardedVideo();
        }

        iPopup?.HidePopup();
    }

    /// <summary>The result popup's button: the rating panel after a prize while the user has not rated, else the interstitial check.</summary>
    private void AfterResult()
    {
        if (announced > 0 && showRating && RateUsController is { } rateUs)
        {
            if (!waitingForRating)
            {
                RateUsController.OnRateUsCompleted += ratingCompleted;
                waitingForRating = true;
            }

            rateUs.ShowRateUs(true);
        }
        else
        {
            ShouldDisplayAd();
        }

        iPopup?.HidePopup();
    }

    private void OnRatingCompleted()
    {
        RateUsController.OnRateUsCompleted -= ratingCompleted;
        waitingForRating = false;
        Invoke(shouldDisplayAd, RatingAdDelay);
    }

    private void ShouldDisplayAd()
    {
        if (showInterstitial)
        {
            AdController?.ShowInterstitial();
        }
    }
}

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
/// The hourly check-in: claims the free spins through the check-in request, announces them and restarts
/// the countdown. Login answers set the countdown and the chest through <see cref="ICheckInController"/>.
/// </summary>
public sealed class CheckInController : Component, ICheckInController, CheckInRequest.IListener, IRequested
{
    /// <summary>What a tap on the locked chest says, before the countdown.</summary>
    public const string NextChestIn = "Your next chest opens in ";

    private readonly Popup popup = new();
    private CheckInRequest? checkIn;
    private IPopup? iPopup;
    private GameUtil gameUtil = null!;
    private NativeToast toast = null!;
    private IFirebaseEvent? analytics;

    [Wired]
    public Timer? Timer { get; set; }

    /// <summary>The chest picture.</summary>
    [Wired]
    public CheckIn? CheckInButton { get; set; }

    [Wired]
    public DimController? DimController { get; set; }

    /// <summary>Shakes the chest when a tap finds it locked.</summary>
    [Wired]
    public Shake? ChestShake { get; set; }

    /// <summary>The popup service; the scene's popup dialog when none is set.</summary>
    public IPopup? PopupService { get; set; }

    [Wired]
    public ISpinController? SpinController { get; set; }

    /// <summary>A tap on the locked chest: it shakes, and says when the next one is due while the countdown runs.</summary>
    public void LockedChestTapped()
    {
        ChestShake?.Play();
        if (GameSession.Timer.TimeRemaining > 0 && Timer?.TimerText is { } countdown)
        {
            toast.Make(NextChestIn + countdown.Content, NativeToast.Length.LENGTH_SHORT);
        }
    }

    /// <summary>Claims the due spins; the chest's action and the claim popup's.</summary>
    public void CheckIn()
    {
        // Leaves before the overlay is raised: with no request there would be no answer to close
        // it.
        if (checkIn is null)
        {
            return;
        }

        // Tested ahead of the overlay for the same reason; the user gets only a toast and the
        // chest keeps its picture.
        if (!gameUtil.HasInternet)
        {
            toast.Make(Helper.Message.NO_INTERNET, NativeToast.Length.LENGTH_SHORT);
            return;
        }

        // The overlay goes up before Execute so that an answer delivered during that call still
        // finds it open and closes it.
        DimController?.Setup(Helper.Message.CLAIMING_SPIN);
        CheckInButton?.EmptyChest();
        checkIn.Execute();
    }

    public void UpdateTime(double millis) => Timer?.UpdateTime(millis);

    public void Claim() => Timer?.Claim();

    public void CloseChest() => CheckInButton?.CloseChest();

    public void TreasureChest() => CheckInButton?.TreasureChest();

    public void Retry()
    {
    }

    public void OnCheckInSuccess(CheckInHelper helper)
    {
        ArgumentNullException.ThrowIfNull(helper);
        if (helper.Error.HasData())
        {
            Show(Helper.Message.SORRY, helper.Error.Message ?? string.Empty);
        }
        else
        {
            Show(
                Helper.Message.CONGRATULATIONS,
                string.Format(CultureInfo.InvariantCulture, Helper.Message.WON_SPINS, helper.FreeSpins, Helper.Code.NEW_LINE, helper.Spins));
            if (CheckInButton is { } chest)
            {
                SpinController?.Grant(helper.Spins, chest.Transform);
            }
            else
            {
                SpinController?.UpdateSpins(helper.Spins);
            }
            Timer?.UpdateTime(Timer.HOUR_IN_MILLIS);
        }

        analytics?.EarnCurrency(helper.FreeSpins, ApiConstants.Currency.SPINS);
        CheckInButton?.CloseChest();
        DimController?.Close();
    }

    public void OnCheckInFailed(Exception exception) => DimController?.Close();

    public void OnCheckError(Error error)
    {
        ArgumentNullException.ThrowIfNull(error);
        Show(Helper.Message.SORRY, error.Message ?? string.Empty);
        DimController?.Close();
    }

    protected override void Awake()
    {
        gameUtil = Require<GameUtil>();
        toast = NativeToast.From(Game);
        analytics = Optional<IFirebaseEvent>();
        checkIn = GetComponent<CheckInRequest>();
        checkIn?.SetListener(this);
    }

    /// <summary>
    /// The service is captured once here, so setting PopupService after Start has no effect.
    /// </summary>
    protected override void Start() => iPopup = PopupService ?? PopupController.Instance;

    private void Show(string title, string information)
    {
        // One Popup object is refilled for each message. The single button takes the right-hand
        // text, the left stays empty, and both actions are null, so pressing it calls nothing in
        // this class.
        popup.InitializeNew(title, information, string.Empty, Helper.Message.OKAY, 0);
        iPopup?.ShowPopup(PopupController.PopupState.OneButton, popup, null, null, closeable: true);
    }
}

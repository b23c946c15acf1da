using PelkoSpin.Ads;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.Startup;
using PelkoSpin.UI;
using Key = PelkoSpin.Api.Key;

namespace PelkoSpin.GameSession;

/// <summary>
/// The game scene's hub: holds the scene's controllers and hands them out, so that every component finds
/// its collaborators through the object tagged "GameController". It keeps the scene's entry condition
/// (main app installed, storage readable, device file with an identifier) when the scene is created and
/// on every return from the background, raises the busy overlay for the first login, and announces the
/// return with <see cref="IsGamePaused"/>.
/// </summary>
public sealed class GameController : Component
{
    // Class-wide within the running game; a game runs on one thread, so parallel games stay apart.
    [ThreadStatic]
    private static Action? isGamePaused;

    private bool paused;
    private IAppInfo appInfo = null!;
    private IPreferences preferences = null!;
    private GameUtil gameUtil = null!;

    /// <summary>Raised when the app came back from the background and passed the entry check again.</summary>
    public static event Action? IsGamePaused
    {
        add => isGamePaused += value;
        remove => isGamePaused -= value;
    }

    [Wired]
    public IAdController? AdController { get; set; }

    [Wired]
    public AnimationController? AnimationController { get; set; }

    [Wired]
    public ApplicationController? ApplicationController { get; set; }

    [Wired]
    public ICheckInController? CheckInController { get; set; }

    [Wired]
    public DimController? DimController { get; set; }

    [Wired]
    public InteractableController? InteractableController { get; set; }

    [Wired]
    public IRateUsController? RateUsController { get; set; }

    [Wired]
    public RouletteController? RouletteController { get; set; }

    [Wired]
    public ISpinController? SpinController { get; set; }

    [Wired]
    public SectorController? SectorController { get; set; }

    /// <summary>Loads the verification scene when the entry check fails (not handed out).</summary>
    [Wired]
    public LevelController? LevelController { get; set; }

    /// <summary>The verification scene (not handed out).</summary>
    [Wired]
    public Stage? VerificationStage { get; set; }

    /// <summary>The session key shared with every request of the scene.</summary>
    [Wired]
    public Key? Key { get; set; }

    /// <summary>The app has gone to the background and the session has not been refreshed since.</summary>
    public bool Paused => paused;

    /// <summary>
    /// The entry check: main app installed, storage permission granted, device file present and holding a
    /// device identifier. Writes the identifier into the session key, or clears it when a check fails.
    /// </summary>
    public bool Verified()
    {
        var deviceId = VerifiedDeviceId();
        Key?.SetDeviceId(deviceId ?? Helper.Code.EMPTY_STRING);
        return deviceId is not null;
    }

    protected override void Awake()
    {
        appInfo = Require<IAppInfo>();
        preferences = Require<IPreferences>();
        gameUtil = Require<GameUtil>();
        // The first wait keeps the loading screen's look: the backdrop, the logo and the ring.
        DimController?.SetupCovered(Helper.Message.LOGGING_IN);
        if (appInfo.IsEditor)
        {
            return;
        }

        if (!Verified())
        {
            LoadVerification();
        }
    }

    protected override void Start()
        => preferences.SetString(Helper.Prefs.FIRST_OPEN, Helper.Code.FALSE);

    protected override void OnApplicationPause(bool paused) => this.paused = paused;

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused || !paused)
        {
            return;
        }

        // The authoring environment has no phone to check (the scene opened without one), so a return
        // there only refreshes the session; verifying would always fail and strand it on the gate.
        if (!appInfo.IsEditor && !Verified())
        {
            LoadVerification();
            return;
        }

        DimController?.Setup(Helper.Message.REFRESING_SESSION);
        isGamePaused?.Invoke();
        paused = false;
    }

    private string? VerifiedDeviceId()
    {
        var util = gameUtil;
        if (ApplicationController is null || !util.IsAppInstalled(ApplicationController.App, false))
        {
            return null;
        }

        if (!util.HasStoragePermission || !util.PelkoFileExist)
        {
            return null;
        }

        try
        {
            var generated = util.ReadPhone().Generated;
            return string.IsNullOrWhiteSpace(generated) ? null : generated;
        }
        catch (DeviceFileException)
        {
            return null;
        }
    }

    private void LoadVerification()
    {
        if (LevelController is not null && VerificationStage is not null)
        {
            LevelController.Load(VerificationStage);
        }
    }
}

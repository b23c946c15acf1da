using PelkoSpin.Ads;
using PelkoSpin.Api;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.UI;
using Key = PelkoSpin.Api.Key;

namespace PelkoSpin.GameSession;

/// <summary>
/// The game scene's hub: holds the scene's controllers and hands them out, so that every component finds
/// its collaborators through the object tagged "GameController". It raises the busy overlay for the first
/// login and announces the return from the background with <see cref="IsGamePaused"/>.
/// </summary>
public sealed class GameController : Component
{
    // Class-wide within the running game; a game runs on one thread, so parallel games stay apart.
    [ThreadStatic]
    private static Action? isGamePaused;

    private bool paused;

    /// <summary>Raised when the app came back from the background and passed the entry check again.</summary>
    public static event Action? IsGamePaused
    {
        add => isGamePaused += value;
        remove => isGamePaused -= value;
    }

    public IAdController? AdController { get; set; }

    public AnimationController? AnimationController { get; set; }

    public ICheckInController? CheckInController { get; set; }

    public DimController? DimController { get; set; }

    public InteractableController? InteractableController { get; set; }

    public IRateUsController? RateUsController { get; set; }

    public RouletteController? RouletteController { get; set; }

    public ISpinController? SpinController { get; set; }

    public SectorController? SectorController { get; set; }

    /// <summary>The session key shared with every request of the scene.</summary>
    public Key? Key { get; set; }

    /// <summary>The app has gone to the background and the session has not been refreshed since.</summary>
    public bool Paused => paused;

    protected override void Awake() => DimController?.Setup(Helper.Message.LOGGING_IN);

    protected override void OnApplicationPause(bool paused) => this.paused = paused;

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused || !paused)
        {
            return;
        }

        DimController?.Setup(Helper.Message.REFRESING_SESSION);
        isGamePaused?.Invoke();
        paused = false;
    }
}

using PelkoSpin.Api;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.Startup;

/// <summary>Shows the message for a gate outcome, holds the button's action and routes to the next scene.</summary>
public sealed class VerificationMessageController : Component
{
    private VerificationController? verificationController;
    private GameUtil gameUtil = null!;
    private IAppInfo appInfo = null!;
    private RequestsAhead? requestsAhead;

    /// <summary>One message per outcome, authored.</summary>
    public List<Auth> VerificationText { get; } = [];

    public required VerificationMessage VerificationMessage { get; init; }

    public required Stage OnboardingStage { get; init; }

    public required Stage GameStage { get; init; }

    /// <summary>The scene's loader; taken from the gate when this controller is created.</summary>
    public LevelController? LevelController { get; set; }

    /// <summary>Shows the first message authored for <paramref name="authAction"/>; nothing changes when there is none.</summary>
    public void ShowMessage(AuthAction authAction)
    {
        foreach (var auth in VerificationText)
        {
            if (auth.Action != authAction)
            {
                continue;
            }

            VerificationMessage.SetTitleText(auth.AuthenticationTitle);
            VerificationMessage.SetInformationText(auth.AuthenticationInfo);
            VerificationMessage.SetActionText(auth.AuthenticationAction);
            VerificationMessage.SetIcon(auth.Icon);
            VerificationMessage.HideLoading();
            VerificationMessage.Interactable.SetActive(true);
            return;
        }
    }

    public void SetActionListener(Action action) => VerificationMessage.ButtonAction.OnClick.AddListener(action);

    public void ClearListeners() => VerificationMessage.ButtonAction.OnClick.RemoveAllListeners();

    /// <summary>
    /// Loads the game scene when onboarding was finished before, the onboarding scene otherwise. On the way
    /// to the game the login of the verified device <paramref name="deviceId"/> is sent at once, so that its
    /// answer comes while the game scene is built rather than after.
    /// </summary>
    public void AppInstalled(string deviceId)
    {
        var onboarded = gameUtil.HasOnboarded;
        var loader = LevelController ?? throw new InvalidOperationException("The verification scene has no level controller.");
        // The game's frames count the login as work in flight, so a run on the virtual clock applies its
        // answer in the same frame every time.
        if (onboarded && requestsAhead is not null && !loader.IsLoading
            && GetSpinIdRequest.SendAhead(requestsAhead, appInfo, deviceId, Game.Time.Realtime) is { } sending)
        {
            Game.TrackPendingWork(sending);
        }

        // Nothing is left to do on this screen: the loader shows its progress until the scene changes.
        VerificationMessage.Interactable.SetActive(false);
        VerificationMessage.ShowLoading();
        loader.Load(onboarded ? GameStage : OnboardingStage);
    }

    protected override void Awake()
    {
        gameUtil = Require<GameUtil>();
        appInfo = Require<IAppInfo>();
        requestsAhead = Optional<RequestsAhead>();
        verificationController = GameObject.Scene.FindWithTag(Helper.Tag.VERIFICATION_CONTROLLER)?.GetComponent<VerificationController>();
        if (verificationController?.LevelController is { } loader)
        {
            LevelController = loader;
        }
    }
}

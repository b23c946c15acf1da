using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.Startup;

/// <summary>
/// The gate of the first scene: the main app must be installed, the storage permission granted and the
/// device file must carry a device identifier. The first failing check shows its message with one action;
/// when all pass the next scene loads. The checks run again each time the user comes back to the app.
/// </summary>
public sealed class VerificationController : Component
{
    private bool paused;
    private IAppInfo appInfo = null!;
    private GameUtil gameUtil = null!;
    private IUrlOpener links = null!;
    private IPermissions permissions = null!;
    private IPreferences preferences = null!;

    public required ApplicationController ApplicationController { get; init; }

    public required VerificationMessageController VerificationMessageController { get; init; }

    public required LevelController LevelController { get; init; }

    /// <summary>Runs the checks in order and acts on the first that fails, or routes on when all pass.</summary>
    public void Verify()
    {
        if (appInfo.IsEditor)
        {
            return;
        }

        var app = ApplicationController.App;
        if (!gameUtil.IsAppInstalled(app, false))
        {
            var storePage = Helper.Code.MARKET + app.ApplicationId;
            Block(AuthAction.INSTALL_PELKO, () => links.OpenUrl(storePage));
            return;
        }

        if (!gameUtil.HasStoragePermission)
        {
            Block(AuthAction.PERMISSION_DECLINED, () => permissions.RequestUserPermission(GameUtil.STORAGE_PERMISSION));
            return;
        }

        if (gameUtil.PelkoFileExist)
        {
            if (gameUtil.ReadDeviceId() is { } deviceId)
            {
                VerificationMessageController.AppInstalled(deviceId);
                return;
            }

            Block(AuthAction.UNKOWN_ERROR, ApplicationController.Launch);
            return;
        }

        preferences.DeleteKey(Helper.Prefs.FIRST_OPEN);
        Block(AuthAction.LOGIN_SIGNUP, ApplicationController.Launch);
    }

    protected override void Awake()
    {
        appInfo = Require<IAppInfo>();
        gameUtil = Require<GameUtil>();
        links = Require<IUrlOpener>();
        permissions = Require<IPermissions>();
        preferences = Require<IPreferences>();
        Verify();
    }

    protected override void OnApplicationPause(bool pause)
    {
        paused = pause;
        if (pause)
        {
            VerificationMessageController.ClearListeners();
        }
    }

    protected override void OnApplicationFocus(bool focus)
    {
        if (focus && paused)
        {
            Verify();
            paused = false;
        }
    }

    private void Block(AuthAction outcome, Action action)
    {
        VerificationMessageController.ShowMessage(outcome);
        VerificationMessageController.SetActionListener(action);
    }
}

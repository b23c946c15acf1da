using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.Startup;

/// <summary>Knows which main app belongs to the running build and starts it, or sends the user to its store page.</summary>
public sealed class ApplicationController : Component
{
    /// <summary>The main app per build type, authored.</summary>
    private IAppInfo appInfo = null!;
    private AndroidBridge android = null!;
    private ILog log = null!;
    private IUrlOpener links = null!;

    public List<App> PelkoBuildList { get; } = [];

    /// <summary>The first entry of <see cref="PelkoBuildList"/> for the running build type.</summary>
    public App App
    {
        get
        {
            foreach (var app in PelkoBuildList)
            {
                if (app.BuildType == BuildConfig.BuildType)
                {
                    return app;
                }
            }

            throw new InvalidOperationException($"No main-app entry is authored for the build type {BuildConfig.BuildType}.");
        }
    }

    /// <summary>Starts the main app; when it has no launch intent, or anything fails, opens its store page.</summary>
    public void Launch()
    {
        var app = App;
        if (!appInfo.IsEditor)
        {
            try
            {
                if (android.LaunchIntent(app) is { } intent)
                {
                    android.StartActivity(intent);
                    return;
                }
            }
            catch (PlatformException exception)
            {
                log.Error("Starting " + app.ApplicationId + " failed: " + exception.Message);
            }
        }

        links.OpenUrl(Helper.Code.MARKET + app.ApplicationId);
    }

    protected override void Awake()
    {
        appInfo = Require<IAppInfo>();
        android = Require<AndroidBridge>();
        log = Require<ILog>();
        links = Require<IUrlOpener>();
    }
}

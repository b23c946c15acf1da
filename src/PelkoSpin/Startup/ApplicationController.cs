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

    /// <summary>
    /// The first entry of <see cref="PelkoBuildList"/> for the running build type. A build type outside the
    /// enumeration runs as a development build, so it takes the development entry, as it takes the
    /// development backend.
    /// </summary>
    public App App => For(PelkoBuildList, BuildConfig.BuildType)
        ?? throw new InvalidOperationException($"No main-app entry is authored for the build type {BuildConfig.BuildType}.");

    /// <summary>The entry of <paramref name="apps"/> that a build of <paramref name="buildType"/> uses, or null when none is authored.</summary>
    public static App? For(IEnumerable<App> apps, BuildConfig.Type buildType)
    {
        ArgumentNullException.ThrowIfNull(apps);
        var wanted = Enum.IsDefined(buildType) ? buildType : BuildConfig.Type.DEVELOPMENT;
        foreach (var app in apps)
        {
            if (app.BuildType == wanted)
            {
                return app;
            }
        }

        return null;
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

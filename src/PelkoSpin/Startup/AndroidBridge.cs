using PelkoSpin.Platform;

namespace PelkoSpin.Startup;

/// <summary>
/// The app's few calls into the phone: the package manager's launch intents, starting an activity and the
/// shared storage root. Only reached after the caller has made sure the app runs on a phone.
/// </summary>
public sealed class AndroidBridge(IPackageManager packageManager, IExternalStorage storage)
{
    /// <summary>The launch intent of the app's package, or null when it has none (not installed, nothing to launch).</summary>
    public LaunchIntent? LaunchIntent(App app)
    {
        ArgumentNullException.ThrowIfNull(app);
        return packageManager.GetLaunchIntentForPackage(app.ApplicationId);
    }

    public void StartActivity(LaunchIntent launchIntent)
    {
        ArgumentNullException.ThrowIfNull(launchIntent);
        packageManager.StartActivity(launchIntent);
    }

    /// <summary>The absolute path of the shared storage root.</summary>
    public string GetExternalPath() => storage.RootPath;

    public bool FileExists(string path) => storage.FileExists(path);

    public string ReadAllText(string path) => storage.ReadAllText(path);
}

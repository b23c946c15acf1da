using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Device;

/// <summary>
/// The installed apps, kept in the profile's packages.json; this app's own package is always installed.
/// Only apps the device can run (this app and the main app) have a launch intent.
/// </summary>
public sealed class DevicePackages(StringSetFile installed, DeviceOptions options, Action<string> launch) : IPackageManager
{
    public bool IsInstalled(string packageId) => packageId == options.PackageName || installed.Contains(packageId);

    public void Install(string packageId)
    {
        if (!DeviceOptions.IsPackageName(packageId))
        {
            throw new ArgumentException($"'{packageId}' is not a package name.");
        }

        if (packageId != options.PackageName)
        {
            installed.Add(packageId);
        }
    }

    public void Uninstall(string packageId)
    {
        if (packageId == options.PackageName)
        {
            throw new InvalidOperationException($"{packageId} is this app; it cannot be removed while it runs.");
        }

        installed.Remove(packageId);
    }

    public LaunchIntent? GetLaunchIntentForPackage(string packageId)
        => IsInstalled(packageId) && (packageId == options.PackageName || packageId == options.MainAppPackage)
            ? new LaunchIntent(packageId)
            : null;

    public void StartActivity(LaunchIntent intent)
    {
        ArgumentNullException.ThrowIfNull(intent);
        if (GetLaunchIntentForPackage(intent.PackageId) is null)
        {
            throw new PlatformException($"{intent.PackageId} has no activity to start.");
        }

        launch(intent.PackageId);
    }
}

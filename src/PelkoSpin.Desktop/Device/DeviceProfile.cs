namespace PelkoSpin.Desktop.Device;

/// <summary>
/// Where a simulated phone keeps its state: one folder holding the shared storage, the stored preferences,
/// the granted permissions, the installed apps and the device's own switches.
/// </summary>
public sealed class DeviceProfile
{
    public DeviceProfile(string directory)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        Directory = Path.GetFullPath(directory);
        System.IO.Directory.CreateDirectory(Directory);
        System.IO.Directory.CreateDirectory(StorageRoot);
    }

    public string Directory { get; }

    /// <summary>The root of the shared external storage.</summary>
    public string StorageRoot => Path.Combine(Directory, "storage");

    public string PreferencesFile => Path.Combine(Directory, "prefs.json");

    public string PermissionsFile => Path.Combine(Directory, "permissions.json");

    public string PackagesFile => Path.Combine(Directory, "packages.json");

    public string SwitchesFile => Path.Combine(Directory, "device.json");
}

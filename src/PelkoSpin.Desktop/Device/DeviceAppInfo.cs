using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Device;

/// <summary>What the phone reports about this app: its version, its package and whether it runs on the phone at all.</summary>
public sealed class DeviceAppInfo(DeviceOptions options, bool editor) : IAppInfo, IPackageIdentity
{
    public string VersionName => options.VersionName;

    public bool IsEditor => editor;

    public string PackageName => options.PackageName;
}

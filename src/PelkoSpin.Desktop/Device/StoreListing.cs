namespace PelkoSpin.Desktop.Device;

/// <summary>What the store shows for a package it offers.</summary>
public sealed record StoreListing(string PackageId, string Name, string Developer, string Description, string Icon)
{
    /// <summary>The listings of the store: this app and the main app.</summary>
    public static IReadOnlyList<StoreListing> For(DeviceOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        return
        [
            new(
                options.MainAppPackage,
                "Pelko",
                "Pelko",
                "Your Pelko account in your pocket. Sign up once and use it with every Pelko app, PELKO Spin included.",
                "pictures/pelko_app_logo.png"),
            new(
                options.PackageName,
                options.AppName,
                "Pelko",
                "Spin the prize wheel to win Prepaid Rewards. Free spins every hour, more with videos and tasks.",
                "pictures/app_icon.png"),
        ];
    }
}

namespace PelkoSpin.Platform;

/// <summary>The package manager's handle for starting an installed app's main activity.</summary>
public sealed record LaunchIntent(string PackageId);

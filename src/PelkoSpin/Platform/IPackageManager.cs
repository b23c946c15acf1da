namespace PelkoSpin.Platform;

/// <summary>
/// The phone's package manager and activity starter. Both operations may throw
/// <see cref="PlatformException"/> when the phone refuses the call.
/// </summary>
public interface IPackageManager
{
    /// <summary>The launch intent of an installed package; null when it is not installed or has nothing to launch.</summary>
    LaunchIntent? GetLaunchIntentForPackage(string packageId);

    /// <summary>Starts the activity of <paramref name="intent"/>; this app goes to the background.</summary>
    void StartActivity(LaunchIntent intent);
}

namespace PelkoSpin.Desktop.Automation;

/// <summary>
/// What an automation script may do to the simulated phone, and what it can see of it. The device
/// simulator registers one in the game's services; without it the script's device lines fail.
/// Every operation takes effect at once; a script advances time itself (wait, until) to see its effect.
/// An operation that cannot be done throws <see cref="ArgumentException"/>, <see cref="InvalidOperationException"/>
/// or <see cref="IOException"/> with a message fit for the script's one-line error.
/// </summary>
public interface IDeviceAutomation
{
    /// <summary>Adds a package to the installed apps (no effect when it is installed already).</summary>
    void Install(string package);

    /// <summary>Removes a package from the installed apps; this app's own package cannot be removed.</summary>
    void Uninstall(string package);

    void Grant(string permission);

    void Revoke(string permission);

    /// <summary>Writes the main app's device file on shared storage with exactly this text.</summary>
    void WriteDeviceFile(string text);

    /// <summary>Deletes the device file (no effect when there is none).</summary>
    void DeleteDeviceFile();

    void SetPreference(string key, string value);

    void DeletePreference(string key);

    void SetAirplaneMode(bool on);

    /// <summary>The Home key: the app loses focus, then goes to the background.</summary>
    void GoHome();

    /// <summary>Brings the app back from the background: it gains focus, then resumes.</summary>
    void Resume();

    /// <summary>The texts of the toasts on screen now, oldest first.</summary>
    IReadOnlyList<string> Toasts { get; }

    /// <summary>What the device shows over the app now (consent dialog, store, main app, ad, share sheet), bottom first.</summary>
    IReadOnlyList<string> SystemShown { get; }
}

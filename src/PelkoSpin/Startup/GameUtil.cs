using System.Text.Json;
using System.Text.Json.Serialization;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.Startup;

/// <summary>
/// Phone utilities shared by the start-up checks and the game: whether the main app is installed, the
/// device file it leaves on shared storage, reachability, this app's store page and stored preferences.
/// </summary>
public sealed class GameUtil(
    IAppInfo appInfo,
    IPackageIdentity package,
    AndroidBridge android,
    IPermissions permissions,
    IPreferences preferences,
    IReachability reachability,
    IUrlOpener urlOpener,
    ILog log)
{
    /// <summary>The permission to read the shared storage the device file lies on.</summary>
    public const string STORAGE_PERMISSION = "android.permission.READ_EXTERNAL_STORAGE";

    private static readonly JsonSerializerOptions PhoneJson = new() { IncludeFields = true };

    /// <summary>Set once the main app's web link has been opened during the current install check.</summary>
    private bool launchingUrl;

    /// <summary>True when the phone reports the network reachable (carrier data or local network); no request is made.</summary>
    public bool HasInternet => reachability.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>Whether the device file exists.</summary>
    public bool PelkoFileExist => android.FileExists(DeviceFilePath);

    /// <summary>The device file's path: the shared storage root followed by the main app's notes file.</summary>
    public string DeviceFilePath => android.GetExternalPath() + Helper.Android.String.PELKO_PATH;

    public bool HasStoragePermission => permissions.HasUserAuthorizedPermission(STORAGE_PERMISSION);

    /// <summary>
    /// Whether the main app described by <paramref name="app"/> has a launch intent. A platform failure
    /// counts as not installed; with <paramref name="visitUrlFallback"/> a negative answer opens the app's
    /// web link, once per check. Always false in the authoring environment.
    /// </summary>
    public bool IsAppInstalled(App app, bool visitUrlFallback)
    {
        ArgumentNullException.ThrowIfNull(app);
        if (appInfo.IsEditor)
        {
            return false;
        }

        launchingUrl = false;
        try
        {
            if (android.LaunchIntent(app) is not null)
            {
                return true;
            }
        }
        catch (PlatformException exception)
        {
            log.Error("Looking up " + app.ApplicationId + " failed: " + exception.Message);
        }

        if (visitUrlFallback)
        {
            LauchUrl(app);
        }

        return false;
    }

    /// <summary>
    /// Reads the device file and returns a record whose <see cref="Phone.Generated"/> is the device
    /// identifier: the part of the file's <c>generated</c> between its first two underscores.
    /// Throws <see cref="DeviceFileException"/> when the file cannot be read or decoded, when
    /// <c>generated</c> is absent or when it holds fewer than two underscores.
    /// </summary>
    public Phone ReadPhone()
    {
        string text;
        try
        {
            text = android.ReadAllText(DeviceFilePath);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or PlatformException)
        {
            throw new DeviceFileException("The device file cannot be read: " + exception.Message, exception);
        }

        Phone? phone;
        try
        {
            phone = JsonSerializer.Deserialize<Phone>(text, PhoneJson);
        }
        catch (JsonException exception)
        {
            throw new DeviceFileException("The device file is not a JSON object with a text 'generated'.", exception);
        }

        var generated = phone?.Generated ?? throw new DeviceFileException("The device file has no 'generated'.");
        var first = generated.IndexOf('_', StringComparison.Ordinal);
        var second = first < 0 ? -1 : generated.IndexOf('_', first + 1);
        if (second < 0)
        {
            throw new DeviceFileException("The device file's 'generated' holds fewer than two underscores.");
        }

        return new Phone(generated.Substring(first + 1, second - first - 1));
    }

    /// <summary>
    /// The device identifier when the device file exists, can be read and holds a non-blank identifier;
    /// null otherwise (the reason goes to the log).
    /// </summary>
    public string? ReadDeviceId()
    {
        if (!PelkoFileExist)
        {
            return null;
        }

        try
        {
            var deviceId = ReadPhone().Generated;
            return string.IsNullOrWhiteSpace(deviceId) ? null : deviceId;
        }
        catch (DeviceFileException exception)
        {
            log.Error(exception.Message);
            return null;
        }
    }

    /// <summary>Opens this app's own store page.</summary>
    public void UpdateToStore() => urlOpener.OpenUrl(Helper.Code.MARKET + package.PackageName);

    /// <summary>Whether this player has reached the game before, so that the start leads past the onboarding pages to it.</summary>
    public bool HasOnboarded => IsPrefsIsEqualTo(Helper.Prefs.FIRST_OPEN, Helper.Code.FALSE);

    /// <summary>Whether the stored preference equals the value (ordinal); an absent key reads as the empty text.</summary>
    public bool IsPrefsIsEqualTo(string prefKey, string prefValue)
        => string.Equals(preferences.HasKey(prefKey) ? preferences.GetString(prefKey) : string.Empty, prefValue, StringComparison.Ordinal);

    /// <summary>Opens the main app's web link, at most once per install check.</summary>
    private void LauchUrl(App app)
    {
        if (launchingUrl)
        {
            return;
        }

        launchingUrl = true;
        urlOpener.OpenUrl(app.ApplicationLink);
    }

    /// <summary>The decoded device file.</summary>
    public sealed class Phone
    {
        [JsonInclude]
        [JsonPropertyName("generated")]
        private string? generated;

        public Phone()
        {
        }

        public Phone(string generated) => this.generated = generated;

        public string? Generated => generated;
    }
}

using Microsoft.Extensions.Configuration;
using PelkoSpin.Settings;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>
/// How the program runs (the "Desktop" section, each key named as its property): window or headless, the
/// script, the device folder, the backend.
/// </summary>
public sealed record ProgramSettings
{
    public const string Section = "Desktop";

    public bool Headless { get; init; }

    /// <summary>Headless frames are paced at real time instead of running as fast as possible.</summary>
    public bool Realtime { get; init; }

    /// <summary>
    /// The same script gives the same screens on every run: the window too runs on the virtual clock, script
    /// lines are read before any frame runs on, the embedded backend's clock follows game time from a fixed
    /// instant and every random draw that shows is seeded. Only with the embedded backend.
    /// </summary>
    public bool Repeatable { get; init; }

    /// <summary>Runs as the authoring environment: no device checks, the development device identifier.</summary>
    public bool Editor { get; init; }

    /// <summary>The automation script's path, "-" for standard input, or null for none.</summary>
    public string? Script { get; init; }

    /// <summary>The simulated phone's folder, made absolute; unset is the user's data folder.</summary>
    public string? Device { get; init; }

    /// <summary>The backend to talk to, an http or https origin; null starts the embedded one.</summary>
    public string? Backend { get; init; }

    /// <summary>The scene the run starts in instead of the usual first one (for trying out a scene); null for the usual.</summary>
    public string? StartScene { get; init; }

    /// <summary>The simulated phone's folder.</summary>
    public string DeviceDirectory => Device ?? DefaultDeviceDirectory();

    /// <summary>The configured backend's address; null when the embedded one is started.</summary>
    public Uri? BackendAddress => Backend is null ? null : new Uri(Backend.TrimEnd('/'), UriKind.Absolute);

    /// <summary>Reads the section; throws <see cref="UsageException"/> naming the first unusable setting.</summary>
    public static ProgramSettings From(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var settings = DesktopSettings.Read(configuration, new Validator());
        return settings with
        {
            Device = settings.Device is null ? null : Path.GetFullPath(settings.Device),
            StartScene = settings.StartScene?.Trim(),
        };
    }

    /// <summary>
    /// The user's data folder: LocalApplicationData/PelkoSpin/device, that is $XDG_DATA_HOME (else
    /// ~/.local/share) on Linux, %LOCALAPPDATA% on Windows and ~/Library/Application Support on macOS. The
    /// folder need not exist yet (a fresh account has no ~/.local/share): the device makes it.
    /// </summary>
    public static string DefaultDeviceDirectory()
    {
        var data = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(data))
        {
            throw new UsageException("this user has no data folder; choose the device folder with --device DIR");
        }

        return Path.Combine(data, "PelkoSpin", "device");
    }

    private sealed class Validator() : SettingsValidator<ProgramSettings>(Section)
    {
        protected override string? Rules(ProgramSettings settings)
        {
            if (settings.Backend is { } value
                && (!Uri.TryCreate(value.TrimEnd('/'), UriKind.Absolute, out var uri)
                    || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                    || uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0))
            {
                return $"the backend address must be an http or https origin such as http://127.0.0.1:5080, not '{value}'";
            }

            if (settings.Repeatable && settings.Backend is not null)
            {
                return "a repeatable run needs the embedded backend, whose clock and draws it fixes: leave out --backend";
            }

            if (settings.Repeatable && settings.Realtime)
            {
                return "a repeatable run is on the virtual clock: leave out --realtime";
            }

            return null;
        }
    }
}

using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>How the program runs: window or headless, the script, the device folder, the backend.</summary>
public sealed record ProgramSettings
{
    public const string Section = "Desktop";
    public const string AudioSection = "Audio";

    public bool Headless { get; init; }

    /// <summary>Headless frames are paced at real time instead of running as fast as possible.</summary>
    public bool Realtime { get; init; }

    /// <summary>Runs as the authoring environment: no device checks, the development device identifier.</summary>
    public bool Editor { get; init; }

    /// <summary>The automation script's path, "-" for standard input, or null for none.</summary>
    public string? Script { get; init; }

    /// <summary>The simulated phone's folder.</summary>
    public required string DeviceDirectory { get; init; }

    /// <summary>The backend to talk to; null starts the embedded one.</summary>
    public Uri? Backend { get; init; }

    /// <summary>The scene the run starts in instead of the usual first one (for trying out a scene); null for the usual.</summary>
    public string? StartScene { get; init; }

    /// <summary>The master volume of every sound, 0 to 1 (the "Audio:Volume" setting).</summary>
    public float Volume { get; init; } = 1f;

    /// <summary>No sound at all (the "Audio:Muted" setting).</summary>
    public bool Muted { get; init; }

    /// <summary>Reads the "Desktop" and "Audio" sections; throws <see cref="UsageException"/> naming the first unusable setting.</summary>
    public static ProgramSettings From(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var section = configuration.GetSection(Section);
        return new ProgramSettings
        {
            Headless = Flag(section, "Headless"),
            Realtime = Flag(section, "Realtime"),
            Editor = Flag(section, "Editor"),
            Script = Blank(section["Script"]) ? null : section["Script"],
            DeviceDirectory = Path.GetFullPath(Blank(section["Device"]) ? DefaultDeviceDirectory() : section["Device"]!),
            Backend = Blank(section["Backend"]) ? null : BackendAddress(section["Backend"]!),
            StartScene = Blank(section["StartScene"]) ? null : section["StartScene"]!.Trim(),
            Volume = ReadVolume(configuration.GetSection(AudioSection)),
            Muted = Flag(configuration.GetSection(AudioSection), "Muted"),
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

    private static bool Blank(string? value) => string.IsNullOrWhiteSpace(value);

    private static float ReadVolume(IConfigurationSection section)
    {
        var value = section["Volume"];
        if (Blank(value))
        {
            return 1f;
        }

        return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var volume) && volume is >= 0f and <= 1f
            ? volume
            : throw new UsageException($"the setting {AudioSection}:Volume must be a number from 0 to 1, not '{value}'");
    }

    private static bool Flag(IConfigurationSection section, string key)
    {
        var value = section[key];
        if (Blank(value))
        {
            return false;
        }

        return bool.TryParse(value, out var flag)
            ? flag
            : throw new UsageException($"the setting {section.Path}:{key} must be true or false, not '{value}'");
    }

    private static Uri BackendAddress(string value)
    {
        if (!Uri.TryCreate(value.TrimEnd('/'), UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            throw new UsageException($"the backend address must be an http or https origin such as http://127.0.0.1:5080, not '{value}'");
        }

        return uri;
    }
}

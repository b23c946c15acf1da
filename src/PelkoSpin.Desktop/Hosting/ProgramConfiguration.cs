using System.Text.Json;
using Microsoft.Extensions.Configuration;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>
/// The program's configuration, each source over the one before: appsettings.json beside the program, the
/// player's own settings file (<see cref="UserSettingsFile"/>), PELKOSPIN_ environment variables, the command line.
/// </summary>
public static class ProgramConfiguration
{
    public const string EnvironmentPrefix = "PELKOSPIN_";

    public const string UserSettingsFileName = "settings.json";

    /// <summary>Builds the configuration; a settings file that is not valid JSON is a <see cref="UsageException"/> naming it and its line.</summary>
    /// <param name="userSettings">The player's settings file; null for <see cref="UserSettingsFile"/>.</param>
    public static IConfigurationRoot Build(CommandLine commandLine, string? baseDirectory = null, string? userSettings = null)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        var builder = new ConfigurationBuilder();
        AddFile(builder, Path.Combine(baseDirectory ?? ShippedFolder(), "appsettings.json"));
        if ((userSettings ?? UserSettingsFile()) is { } user)
        {
            AddFile(builder, user);
        }

        return builder
            .AddEnvironmentVariables(EnvironmentPrefix)
            .AddInMemoryCollection(commandLine.Settings)
            .Build();
    }

    /// <summary>
    /// The player's settings file, which an update of the program leaves alone: PelkoSpin/settings.json in
    /// $XDG_CONFIG_HOME (else ~/.config) on Linux, %APPDATA% on Windows, ~/Library/Application Support on
    /// macOS; null when this user has no such folder.
    /// </summary>
    public static string? UserSettingsFile()
    {
        var folder = OperatingSystem.IsMacOS()
            ? Environment.SpecialFolder.LocalApplicationData
            : Environment.SpecialFolder.ApplicationData;
        var root = Environment.GetFolderPath(folder, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(root) ? null : Path.Combine(root, "PelkoSpin", UserSettingsFileName);
    }

    /// <summary>Where the settings file shipped with the program lies: beside it, or in a macOS bundle's Contents/Resources.</summary>
    internal static string ShippedFolder()
    {
        var beside = AppContext.BaseDirectory;
        var resources = Path.GetFullPath(Path.Combine(beside, "..", "Resources"));
        return Path.GetFileName(Path.TrimEndingDirectorySeparator(beside)) == "MacOS" && File.Exists(Path.Combine(resources, "appsettings.json"))
            ? resources
            : beside;
    }

    private static void AddFile(ConfigurationBuilder builder, string path) =>
        builder.AddJsonFile(source =>
        {
            source.Path = Path.GetFullPath(path);
            source.Optional = true;
            source.ReloadOnChange = false;
            source.ResolveFileProvider();
            source.OnLoadException = failure => throw new UsageException(Describe(path, failure.Exception));
        });

    /// <summary>"the settings file 'F' is not valid JSON at line N: …", from the parser's own words.</summary>
    private static string Describe(string path, Exception failure)
    {
        for (var inner = failure; inner is not null; inner = inner.InnerException)
        {
            if (inner is JsonException { LineNumber: { } line } json)
            {
                var reason = json.Message;
                var cut = reason.IndexOf(" Path:", StringComparison.Ordinal) is var at and >= 0 ? at : reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
                reason = (cut >= 0 ? reason[..cut] : reason).TrimEnd('.', ' ');
                return $"the settings file '{path}' is not valid JSON at line {line + 1}: {reason}";
            }
        }

        return $"the settings file '{path}' cannot be read: {failure.Message.TrimEnd('.')}";
    }
}

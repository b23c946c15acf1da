using System.Reflection;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Npgsql;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Operations;

/// <summary>
/// The one line an operator reads first: the version, the store, the addresses served and the settings
/// given (secrets only as "set"), written once the server listens.
/// </summary>
internal static class StartLine
{
    /// <summary>The version this build carries (its informational version, without the source revision).</summary>
    public static string Version
    {
        get
        {
            var assembly = typeof(StartLine).Assembly;
            var version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                          ?? assembly.GetName().Version?.ToString() ?? "0";
            var plus = version.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? version : version[..plus];
        }
    }

    public static void LogOnStart(WebApplication app, Database database)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("PelkoSpin.Backend");
        var settings = Given(app.Configuration.GetSection(Hosting.BackendSettings.Section));
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            log.LogInformation(
                "PelkoSpin.Backend {Version} serving {Urls}, data in {Store}; settings given: {Settings}",
                Version, string.Join(", ", addresses), database.Description, settings.Length == 0 ? "none" : string.Join(", ", settings));
        });
    }

    /// <summary>Every setting under the backend's section that configuration gives, as KEY=VALUE; a secret's value is never shown.</summary>
    private static string[] Given(IConfigurationSection section) =>
        section.AsEnumerable(makePathsRelative: true)
            .Where(pair => pair.Value is not null)
            .OrderBy(pair => pair.Key, StringComparer.OrdinalIgnoreCase)
            .Select(pair => $"{section.Key}:{pair.Key}={Shown(pair.Key, pair.Value!)}")
            .ToArray();

    private static string Shown(string key, string value)
    {
        if (key.Equals("Postgres", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                var builder = new NpgsqlConnectionStringBuilder(value);
                return builder.Password is null ? value : "(set, with a password)";
            }
            catch (ArgumentException)
            {
                return "(set)";
            }
        }

        return key.EndsWith("Key", StringComparison.OrdinalIgnoreCase) || key.Contains("Password", StringComparison.OrdinalIgnoreCase) ||
               key.Contains("Secret", StringComparison.OrdinalIgnoreCase)
            ? "(set)"
            : value;
    }
}

using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using PelkoSpin.Backend.Hosting;
using PelkoSpin.Foundation;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>The backend the app talks to, as an origin without a trailing slash ("http://127.0.0.1:5080").</summary>
public sealed record BackendAddress(string Origin);

/// <summary>
/// Chooses the backend: the configured address, or else a reference backend started in this process on
/// a free loopback port, keeping its data in the device folder. Either way the address becomes the base
/// address of every build type, the random-people and picture hosts and the site, unless those are set on their own.
/// </summary>
public static class BackendComposition
{
    /// <summary>The app's settings section whose backend addresses are pointed at the chosen backend.</summary>
    public const string AppSection = "PelkoSpin";

    /// <summary>The embedded backend's own settings (signing key, rules, offerwall key), handed to it as they are.</summary>
    public const string BackendSection = "Backend";

    private static readonly string[] AddressKeys =
        ["Backend:Development", "Backend:Staging", "Backend:Production", "RandomPeopleHost", "GraphHost", "ProductSite"];

    /// <summary>Registers the backend's address; an embedded backend already started by <paramref name="early"/> is taken from it.</summary>
    public static void Register(CompositionContext context, EarlyStart? early = null)
    {
        ArgumentNullException.ThrowIfNull(context);
        var origin = context.Settings.BackendAddress is { } configured ? OriginOf(configured) : StartEmbedded(context, early);
        context.Overlay(AddressSettings(context.Configuration, origin));
        context.Game.Services.Register(new BackendAddress(origin));
    }

    /// <summary>
    /// The settings that point the app at <paramref name="origin"/>: every address not set on its own, so
    /// a staging or production backend set explicitly is the one its build type talks to.
    /// </summary>
    internal static Dictionary<string, string?> AddressSettings(IConfiguration configuration, string origin)
    {
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var key in AddressKeys)
        {
            if (string.IsNullOrWhiteSpace(configuration[$"{AppSection}:{key}"]))
            {
                settings[$"{AppSection}:{key}"] = origin;
            }
        }

        return settings;
    }

    private static string OriginOf(Uri address) => address.GetLeftPart(UriPartial.Authority);

    /// <summary>Where the embedded backend keeps its data and generated keys.</summary>
    internal static string EmbeddedDataDirectory(ProgramSettings settings) => Path.Combine(settings.DeviceDirectory, "backend");

    /// <summary>Where the embedded backend keeps its data, and the settings it starts with (keys made and kept on first use).</summary>
    internal static (string DataDirectory, Dictionary<string, string?> Settings) EmbeddedSettings(ProgramSettings programSettings, IConfiguration configuration)
    {
        var dataDirectory = EmbeddedDataDirectory(programSettings);
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        foreach (var (key, value) in configuration.GetSection(BackendSection).AsEnumerable())
        {
            if (value is not null)
            {
                settings[key] = value;
            }
        }

        if (string.IsNullOrWhiteSpace(configuration[$"{BackendSection}:SigningKey"]))
        {
            settings[$"{BackendSection}:SigningKey"] = EmbeddedSecrets.LoadOrCreateSigningKey(dataDirectory);
        }

        // The offerwall simulator signs its credits with the same key (see SdkComposition).
        if (string.IsNullOrWhiteSpace(configuration[$"{BackendSection}:Offerwall:SharedKey"]))
        {
            settings[$"{BackendSection}:Offerwall:SharedKey"] = EmbeddedSecrets.LoadOrCreateOfferwallKey(dataDirectory);
        }

        // The authoring environment logs in with the development device; the backend must know that user.
        if (programSettings.Editor && string.IsNullOrWhiteSpace(configuration[$"{BackendSection}:DevelopmentDeviceId"]))
        {
            settings[$"{BackendSection}:DevelopmentDeviceId"] = configuration[$"{AppSection}:DevelopmentDeviceId"] ?? new BuildSettings().DevelopmentDeviceId;
        }

        return (dataDirectory, settings);
    }

    /// <summary>Starts the embedded backend; a repeatable run's on <paramref name="clock"/>, with its draws seeded.</summary>
    internal static Task<IRunningBackend> StartEmbeddedAsync(
        ProgramSettings programSettings, string dataDirectory, LoopbackAddress? address, Dictionary<string, string?> settings, TimeProvider clock)
    {
        if (RepeatableRunSettings.BackendRun(programSettings, clock) is { } repeatable)
        {
            return EmbeddedBackend.StartRepeatableAsync(dataDirectory, address, repeatable, settings);
        }

        return address is null ? EmbeddedBackend.StartAsync(dataDirectory, settings) : EmbeddedBackend.StartAsync(dataDirectory, address, settings);
    }

    private static string StartEmbedded(CompositionContext context, EarlyStart? early)
    {
        var dataDirectory = EmbeddedDataDirectory(context.Settings);
        if (early?.TakeStartingBackend() is ({ } address, { } starting))
        {
            // Still starting: the game is composed meanwhile, and the program waits for it before the first frame.
            context.Own(new StopWhenStarted(starting, early));
            var reserved = OriginOf(address);
            context.Logs.CreateLogger("PelkoSpin.Desktop").LogInformation("Embedded backend starting on {Origin}, data in {Directory}", reserved, dataDirectory);
            return reserved;
        }

        // Starting happens once, before the first frame; nothing waits on the frame loop here.
        var backend = early?.TakeBackend();
        if (backend is null)
        {
            var (_, settings) = EmbeddedSettings(context.Settings, context.Configuration);
            backend = StartEmbeddedAsync(context.Settings, dataDirectory, address: null, settings, context.Clock).GetAwaiter().GetResult();
        }

        context.Own(new StopOnDispose(backend));
        var origin = OriginOf(backend.BaseAddress);
        context.Logs.CreateLogger("PelkoSpin.Desktop").LogInformation("Embedded backend on {Origin}, data in {Directory}", origin, dataDirectory);
        return origin;
    }

    /// <summary>Stops the backend once its start has finished, after its first request is no longer waiting on it.</summary>
    private sealed class StopWhenStarted(Task<IRunningBackend> starting, EarlyStart early) : IDisposable
    {
        public void Dispose()
        {
            early.EndWarmUp();
            EarlyStart.Stop(starting);
        }
    }

    private sealed class StopOnDispose(IRunningBackend backend) : IDisposable
    {
        public void Dispose() => backend.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}

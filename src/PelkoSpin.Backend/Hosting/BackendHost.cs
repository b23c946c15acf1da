using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Options;
using PelkoSpin.Backend.Accounts;
using PelkoSpin.Backend.Game;
using PelkoSpin.Backend.Offerwall;
using PelkoSpin.Backend.Operations;
using PelkoSpin.Backend.People;
using PelkoSpin.Backend.Pictures;
using PelkoSpin.Backend.Sessions;
using PelkoSpin.Backend.Site;
using PelkoSpin.Backend.Storage;
using PelkoSpin.Settings;

namespace PelkoSpin.Backend.Hosting;

/// <summary>How an in-process backend is started; tests also swap the clock, the log sink and the reward source.</summary>
internal sealed record EmbeddedOptions(string DataDirectory, IReadOnlyDictionary<string, string?>? Settings)
{
    public TimeProvider? Clock { get; init; }

    public ILoggerProvider? LogSink { get; init; }

    public IRewardPicker? Picker { get; init; }

    /// <summary>The caller's clock and seed for a run that must repeat exactly; null draws unpredictably.</summary>
    public RepeatableRun? Repeatable { get; init; }

    public bool AllowEphemeralKey { get; init; } = true;

    /// <summary>The game meter's name; backends side by side in one process each need their own, as meters are matched by name.</summary>
    public string MeterName { get; init; } = GameMetrics.MeterName;

    /// <summary>The loopback address to serve, reserved by the caller; null for any free port.</summary>
    public LoopbackAddress? Address { get; init; }
}

/// <summary>Composes the backend: configuration, services, Kestrel limits, error handling and the endpoints.</summary>
internal static class BackendHost
{
    private const string DatabaseFileName = "pelko-spin.db";

    /// <summary>
    /// Defaults of an in-process backend that differ from a standalone one. It serves the one device of the
    /// program that hosts it, whose game time may run far ahead of real time (a headless run), so the
    /// request limits per real minute that protect a shared server are off unless the caller sets them.
    /// </summary>
    private static readonly Dictionary<string, string?> EmbeddedDefaults = new()
    {
        ["Backend:Limits:LoginsPerDevicePerMinute"] = "0",
        ["Backend:Limits:LoginsPerAddressPerMinute"] = "0",
        ["Backend:Limits:SignInPerAddressPerMinute"] = "0",
        ["Backend:Limits:SignUpPerAddressPerMinute"] = "0",

        // Nobody scrapes the metrics of a backend inside the game, and the game does not wait for a database.
        ["Backend:Metrics:Enabled"] = "false",
        ["Backend:DatabaseWait"] = "00:00:00",
    };

    /// <summary>Runs the backend as its own program until it is stopped; returns the process exit code.</summary>
    public static async Task<int> RunStandaloneAsync(string[] args)
    {
        if (CommandLine.Answer(args, Console.Out) is { } exitCode)
        {
            return exitCode;
        }

        WebApplication app;
        try
        {
            // Settings are read from the appsettings.json beside the program, wherever it is started from.
            var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });

            // Under systemd (Type=notify) the service reports when it serves and when it stops, and logs without colours.
            builder.Host.UseSystemd();
            if (string.IsNullOrEmpty(builder.Configuration["urls"]))
            {
                builder.WebHost.UseUrls(BackendSettings.DefaultUrl);
            }

            app = Build(builder, builder.Environment.IsDevelopment(), clock: null, picker: null, Draws.Unpredictable, GameMetrics.MeterName);
            SocketCompletions.Apply(app.Services.GetRequiredService<BackendSettings>());
        }
        catch (BackendConfigurationException exception)
        {
            await Console.Error.WriteLineAsync($"PelkoSpin.Backend cannot start: {exception.Message}");
            return 2;
        }

        try
        {
            await app.RunAsync();
        }
        catch (IOException exception)
        {
            // An address taken between the check and the start, or one Kestrel cannot use after all.
            await Console.Error.WriteLineAsync($"PelkoSpin.Backend cannot start: {exception.Message}");
            return 2;
        }

        return 0;
    }

    public static async Task<IRunningBackend> StartEmbeddedAsync(EmbeddedOptions options, CancellationToken cancellationToken)
    {
        // An empty host: no settings files read or watched, no environment variables, no console lifetime
        // (the program that hosts it owns Ctrl+C and its own end), only Kestrel and routing added. Only the
        // caller's settings configure an embedded backend, never the host program's own files.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions
        {
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrelCore();
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        builder.Configuration.AddInMemoryCollection(EmbeddedDefaults);
        builder.Configuration.AddInMemoryCollection(options.Settings ?? new Dictionary<string, string?>());
        builder.Configuration["data"] = options.DataDirectory;
        if (options.Address is { } reserved)
        {
            builder.WebHost.ConfigureKestrel(kestrel => reserved.ListenOn(kestrel));
        }
        else
        {
            builder.WebHost.UseUrls("http://127.0.0.1:0");
        }

        builder.Logging.ClearProviders();
        if (options.LogSink is { } sink)
        {
            builder.Logging.SetMinimumLevel(LogLevel.Trace);
            builder.Logging.AddProvider(sink);
        }
        else
        {
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            builder.Logging.AddConsole(console => console.LogToStandardErrorThreshold = LogLevel.Trace);
        }

        WebApplication app;
        try
        {
            var draws = options.Repeatable is { } repeatable ? Draws.FromSeed(repeatable.Seed) : Draws.Unpredictable;
            app = Build(builder, options.AllowEphemeralKey, options.Clock ?? options.Repeatable?.Clock, options.Picker, draws, options.MeterName);
        }
        catch
        {
            // A backend that cannot be made frees the address reserved for it.
            options.Address?.Dispose();
            throw;
        }

        try
        {
            await app.StartAsync(cancellationToken);
            if (options.Address is { } served)
            {
                return new RunningBackend(app, served.BaseAddress, served);
            }

            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new RunningBackend(app, new Uri(address.EndsWith('/') ? address : address + "/"));
        }
        catch
        {
            await app.DisposeAsync();
            options.Address?.Dispose();
            throw;
        }
    }

    private static WebApplication Build(
        WebApplicationBuilder builder, bool allowEphemeralKey, TimeProvider? clock, IRewardPicker? picker, Draws draws, string meterName)
    {
        var configuration = builder.Configuration;
        // What the metrics need is known before the services are: whether they are on, and on which port.
        MetricsSettings metrics;
        try
        {
            metrics = SettingsBinding.Read(configuration, new MetricsSettingsValidator());
        }
        catch (SettingsException exception)
        {
            throw new BackendConfigurationException(exception.Message + ".");
        }

        var urls = builder.WebHost.GetSetting(WebHostDefaults.ServerUrlsKey) ?? BackendSettings.DefaultUrl;
        if (MetricsEndpoint.ExtraUrl(metrics, urls) is { } metricsUrl)
        {
            urls += ";" + metricsUrl;
            builder.WebHost.UseUrls(urls);
        }

        var services = builder.Services;
        services.AddSettings(configuration, new BackendSettingsValidator())
            .PostConfigure(settings =>
            {
                settings.DataDirectory = configuration["data"] ?? settings.DataDirectory;
                if (allowEphemeralKey)
                {
                    settings.UseEphemeralKeyIfUnset();
                }
            });
        services.AddSettings(configuration, new GameRulesValidator());
        services.AddSingleton(provider => provider.GetRequiredService<IOptions<BackendSettings>>().Value);
        services.AddSingleton(provider => provider.GetRequiredService<IOptions<GameRules>>().Value);
        services.AddOptions<KestrelServerOptions>().Configure<BackendSettings>((kestrel, settings) =>
        {
            kestrel.AddServerHeader = false;
            kestrel.ConfigureEndpointDefaults(listen => listen.UseJsonRejections());
            kestrel.Limits.MaxRequestBodySize = settings.Limits.MaxBodyBytes;

            // Bodies are small and sent at once: one that stops short of its length is answered after 2 s.
            kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(2));
            // Kestrel refuses what passes these with an empty answer; the tighter limits of RequestShape
            // below them answer with the error object instead.
            kestrel.Limits.MaxRequestHeadersTotalSize = 2 * RequestShape.MaxHeaderBytes;
            kestrel.Limits.MaxRequestHeaderCount = 2 * RequestShape.MaxHeaderCount;
            kestrel.Limits.MaxRequestLineSize = 2 * RequestShape.MaxTargetLength;
        });

        services.AddSingleton(clock ?? TimeProvider.System);
        services.AddSingleton<ServerCalendar>();
        services.AddSingleton(provider => OpenDatabase(
            provider.GetRequiredService<BackendSettings>(), provider.GetRequiredService<ILoggerFactory>().CreateLogger("PelkoSpin.Backend")));
        services.AddSingleton<CommitHealth>();
        services.AddSingleton<FailureLog>();
        services.AddSingleton(provider =>
        {
            var settings = provider.GetRequiredService<BackendSettings>();
            return new SessionTokens(settings.SessionKey, settings.Sessions.Lifetime, settings.Sessions.Overlap);
        });
        services.AddSingleton<OpenSpinSettler>();
        services.AddSingleton<SessionGuard>();
        services.AddHostedService<OpenSpinSweep>();
        services.AddHostedService<SettledSpinRetention>();
        services.AddRequestLimits();
        services.AddSingleton(draws);
        services.AddSingleton(picker ?? new RewardPicker(draws.Prizes));
        services.AddSingleton(provider => new WinningHashSigner(provider.GetRequiredService<BackendSettings>().SigningKeyBytes));
        services.AddBackendMetrics(metrics, meterName);
        services.AddBackendHealth();
        services.AddSingleton<RefusalLog>();
        services.AddHostedService(provider => provider.GetRequiredService<RefusalLog>());
        services.AddHostedService<GracefulShutdown>();
        services.AddOptions<HostOptions>().Configure<BackendSettings>((host, settings) => host.ShutdownTimeout = settings.ShutdownTimeout);

        WebApplication? app = null;
        try
        {
            app = builder.Build();
            SettingsBinding.ValidateNow(app.Services);
        }
        catch (Exception exception) when (SettingsBinding.Failure(exception) is { } failure)
        {
            ((IDisposable?)app)?.Dispose();
            throw new BackendConfigurationException(failure + ".");
        }

        // Before the database is opened or migrated: a start that cannot listen changes nothing.
        try
        {
            StartChecks.CheckCanListen(ListenAddress.ParseAll(urls));
        }
        catch (BackendConfigurationException)
        {
            ((IDisposable)app).Dispose();
            throw;
        }

        var settings = app.Services.GetRequiredService<BackendSettings>();
        var rules = app.Services.GetRequiredService<GameRules>();

        // The database is opened (and migrated) on a worker thread while the request pipeline is made here.
        var opening = Task.Run(() => app.Services.GetRequiredService<Database>());
        Database database;
        try
        {
            ComposePipeline(app, configuration, settings, metrics);
            database = opening.GetAwaiter().GetResult();
        }
        catch
        {
            // The first failure is the one reported; the database is let finish opening first, then the app
            // releases it with everything else it made.
            ((IAsyncResult)opening).AsyncWaitHandle.WaitOne();
            ((IDisposable)app).Dispose();
            throw;
        }

        app.Services.GetRequiredService<GameMetrics>().Observe(database);
        if (settings.DevelopmentDeviceId is { } devDevice)
        {
            var now = app.Services.GetRequiredService<TimeProvider>().GetUtcNow();
            database.WriteAsync(db => MainAppApi.EnsureDevelopmentUserAsync(db, devDevice, rules, now, draws.Pictures)).GetAwaiter().GetResult();
        }

        StartLine.LogOnStart(app, database);
        return app;
    }

    /// <summary>Reports the settings that need a word at start, then adds the middleware and the endpoints.</summary>
    private static void ComposePipeline(WebApplication app, IConfiguration configuration, BackendSettings settings, MetricsSettings metrics)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("PelkoSpin.Backend");
        if (settings.SigningKeyIsEphemeral)
        {
            log.LogInformation("Backend:SigningKey is not set; winning rewards are signed with a random key that lasts only this run");
        }

        if (settings.OfferwallKey is null)
        {
            log.LogInformation("Backend:Offerwall:SharedKey is not set; offerwall credits are refused");
        }

        foreach (var key in SettingsShape.UnknownKeys(configuration.GetSection(BackendSettings.Section), typeof(BackendSettings), GameRules.Section)
            .Concat(SettingsShape.UnknownKeys(configuration.GetSection(GameRules.Section), typeof(GameRules))))
        {
            log.LogWarning("The setting {Key} is not one the backend knows; it is ignored (a misspelling?)", key);
        }

        app.UseBackendErrors();
        app.UseBackendMetrics(metrics);
        var proxies = settings.TrustedProxyAddresses();
        if (proxies.Count > 0)
        {
            // Behind a load balancer the limits per client address count the client's address, not the balancer's.
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in proxies)
            {
                forwarded.KnownProxies.Add(proxy);
            }

            app.UseForwardedHeaders(forwarded);
        }

        app.UseRequestShape();
        app.UseRateLimiter();
        app.MapGroup("/spin")
            .MapLoginApi()
            .MapSpinApi()
            .MapCheckInApi()
            .MapRatingApi()
            .MapRewardedVideoApi()
            .MapEngagementApi();
        app.MapMainAppApi()
            .MapOfferwallApi()
            .MapPeopleApi()
            .MapPictureApi()
            .MapSiteApi()
            .MapBackendHealth();
    }

    private static Database OpenDatabase(BackendSettings settings, ILogger log)
    {
        if (settings.Postgres is { } connectionString)
        {
            return DatabaseWait.Open(() => PostgresDatabase.Open(connectionString, settings.PostgresConnections), settings.DatabaseWait, log);
        }

        var file = DataFolder.Prepare(settings.DataDirectory, DatabaseFileName, log);
        try
        {
            return SqliteDatabase.Open(file);
        }
        catch (SqliteException exception)
        {
            // A full disk, a read-only folder or a damaged file: said in one line, not as a stack trace.
            throw new BackendConfigurationException($"The database \"{file}\" cannot be opened and written: {exception.Message}");
        }
    }

    /// <summary>The lifetime of a backend inside another program: it starts and stops when that program says, never on a signal of its own.</summary>
    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private sealed class RunningBackend(WebApplication app, Uri baseAddress, IDisposable? served = null) : IRunningBackend
    {
        public Uri BaseAddress { get; } = baseAddress;

        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();

            // The reserved socket Kestrel served is closed once it no longer serves it.
            served?.Dispose();
        }
    }
}

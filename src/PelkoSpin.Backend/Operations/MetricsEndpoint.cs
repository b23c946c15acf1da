using Microsoft.AspNetCore.Routing;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;
using PelkoSpin.Backend.Hosting;

namespace PelkoSpin.Backend.Operations;

/// <summary>
/// <c>GET /metrics</c> in Prometheus's text format through OpenTelemetry: the HTTP server's request
/// durations by route and status, the runtime's figures and the game's own (<see cref="GameMetrics"/>).
/// With <c>Backend:Metrics:Port</c> it answers on that port only, and that port answers nothing else.
/// </summary>
internal static class MetricsEndpoint
{
    public const string Path = "/metrics";

    /// <param name="services">The backend's services.</param>
    /// <param name="settings">The backend's settings.</param>
    /// <param name="meterName">The game meter's name (a test gives each backend of its process one of its own).</param>
    public static IServiceCollection AddBackendMetrics(this IServiceCollection services, MetricsSettings settings, string meterName)
    {
        services.AddSingleton(provider => new GameMetrics(provider.GetRequiredService<System.Diagnostics.Metrics.IMeterFactory>(), meterName));
        if (settings.Enabled)
        {
            services.AddOpenTelemetry()
                .ConfigureResource(resource => resource.AddService("PelkoSpin.Backend", serviceVersion: StartLine.Version))
                .WithMetrics(metrics => metrics
                .AddMeter(meterName)
                // The HTTP server's request durations and Kestrel's connections; the framework's other meters
                // (routing, rate limiting) record on every request what the game's own figures already say.
                .AddMeter("Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
                .AddRuntimeInstrumentation()
                .AddPrometheusExporter(prometheus => prometheus.ScrapeResponseCacheDurationMilliseconds = 0));
        }

        return services;
    }

    /// <summary>The address the metrics' own port listens on: the API's host, or loopback when the API listens on a Unix socket.</summary>
    public static string? ExtraUrl(MetricsSettings settings, string? urls)
    {
        if (!settings.Enabled || settings.Port is not { } port)
        {
            return null;
        }

        var first = (urls ?? BackendSettings.DefaultUrl).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        var host = first is not null && ListenAddress.TryParse(first, out var address) && !address.IsUnixSocket ? address.Host : "127.0.0.1";
        return $"http://{host}:{port}";
    }

    public static WebApplication UseBackendMetrics(this WebApplication app, MetricsSettings settings)
    {
        if (!settings.Enabled)
        {
            return app;
        }

        if (settings.Port is { } port)
        {
            // The metrics' port serves the metrics alone, and the API's ports serve everything but them.
            app.Use((context, next) =>
            {
                if ((context.Connection.LocalPort == port) == context.Request.Path.Equals(Path, StringComparison.OrdinalIgnoreCase))
                {
                    return next(context);
                }

                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            });
        }

        app.MapPrometheusScrapingEndpoint(Path).WithMetadata(new HttpMethodMetadata([HttpMethods.Get, HttpMethods.Head]));
        return app;
    }
}

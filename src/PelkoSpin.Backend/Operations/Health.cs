using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Operations;

/// <summary>
/// The two probes a service manager or load balancer asks: <c>GET /alive</c> (liveness: the process serves
/// requests; it never asks the database, so an outage restarts nothing) and <c>GET /health</c> (readiness:
/// the database answers and the instance is not stopping; otherwise 503 with the JSON error, so traffic
/// goes elsewhere).
/// </summary>
internal static class Health
{
    private const string Ready = "ready";

    public static IServiceCollection AddBackendHealth(this IServiceCollection services)
    {
        // The checks' own log writes an error per failed probe (several a second behind a load balancer);
        // the readiness below writes one line when it changes instead.
        services.AddLogging(logging => logging.AddFilter("Microsoft.Extensions.Diagnostics.HealthChecks", LogLevel.None));
        services.AddSingleton<Readiness>();
        services.AddHealthChecks()
            .AddCheck<StoppingCheck>("stopping", tags: [Ready])
            .AddCheck<DatabaseCheck>("database", tags: [Ready]);
        return services;
    }

    public static IEndpointRouteBuilder MapBackendHealth(this IEndpointRouteBuilder app)
    {
        // Read-only probes: another method answers 405 with the JSON error, as on every other route.
        app.MapHealthChecks("/alive", new HealthCheckOptions { Predicate = _ => false, ResponseWriter = WriteAsync })
            .WithMetadata(new HttpMethodMetadata([HttpMethods.Get, HttpMethods.Head]));
        app.MapHealthChecks("/health", new HealthCheckOptions { Predicate = check => check.Tags.Contains(Ready), ResponseWriter = WriteAsync })
            .WithMetadata(new HttpMethodMetadata([HttpMethods.Get, HttpMethods.Head]));
        return app;
    }

    private static Task WriteAsync(HttpContext context, HealthReport report)
    {
        var response = context.Response;
        if (report.Entries.Count > 0)
        {
            response.HttpContext.RequestServices.GetRequiredService<Readiness>().Report(report);
        }

        response.Headers.CacheControl = "no-store";
        if (report.Status == HealthStatus.Healthy)
        {
            return response.WriteAsJsonAsync(
                report.Entries.ContainsKey("database") ? new HealthAnswer("ok", "reachable") : new HealthAnswer("ok", null),
                BackendJson.Options);
        }

        response.StatusCode = StatusCodes.Status503ServiceUnavailable;
        return response.WriteAsJsonAsync(new ErrorAnswer(ApiError.ServerError), BackendJson.Options);
    }

    private sealed record HealthAnswer(string Status, string? Database);

    /// <summary>Not ready from the moment the instance starts stopping.</summary>
    private sealed class StoppingCheck(Readiness readiness) : IHealthCheck
    {
        public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default) =>
            Task.FromResult(readiness.IsStopping ? HealthCheckResult.Unhealthy("stopping") : HealthCheckResult.Healthy());
    }

    /// <summary>
    /// Ready while the store answers a query (on SQLite through the writer, like every request) and can commit
    /// (see <see cref="CommitHealth"/>: a full disk answers queries but commits nothing).
    /// </summary>
    private sealed class DatabaseCheck(Database database, CommitHealth commits) : IHealthCheck
    {
        public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
        {
            if (!await database.IsReachableAsync(cancellationToken).ConfigureAwait(false))
            {
                return HealthCheckResult.Unhealthy("the database does not answer");
            }

            return await commits.ProblemAsync(cancellationToken).ConfigureAwait(false) is { } problem
                ? HealthCheckResult.Unhealthy(problem)
                : HealthCheckResult.Healthy();
        }
    }
}

/// <summary>Whether the instance has begun to stop (set once, by the shutdown sequence), and what readiness last answered.</summary>
internal sealed class Readiness(ILogger<Readiness> log)
{
    private volatile bool stopping;
    private int lastReady = 1;

    public bool IsStopping => stopping;

    public void Stop() => stopping = true;

    /// <summary>Writes one line when readiness changes, naming what failed, rather than one per probe.</summary>
    public void Report(HealthReport report)
    {
        var ready = report.Status == HealthStatus.Healthy ? 1 : 0;
        if (Interlocked.Exchange(ref lastReady, ready) == ready)
        {
            return;
        }

        if (ready == 1)
        {
            log.LogInformation("Ready again: the database answers");
            return;
        }

        var failed = report.Entries.Where(entry => entry.Value.Status != HealthStatus.Healthy)
            .Select(entry => $"{entry.Key}: {entry.Value.Description ?? entry.Value.Exception?.Message}");
        log.LogWarning("Not ready ({Reasons}); /health answers 503", string.Join("; ", failed));
    }
}

using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace PelkoSpin.Backend.Operations;

/// <summary>
/// Requests refused by a rate limit: each is counted on the metrics, and the log gets one line per limit per
/// minute in which it refused any (a flood writes a handful of lines, not one per request).
/// </summary>
internal sealed class RefusalLog(GameMetrics metrics, TimeProvider clock, ILogger<RefusalLog> log) : BackgroundService
{
    private static readonly TimeSpan Period = TimeSpan.FromMinutes(1);

    private readonly ConcurrentDictionary<string, StrongBox<long>> counts = new(StringComparer.Ordinal);

    public void Refused(string limit)
    {
        metrics.RateLimitRefused(limit);
        Interlocked.Increment(ref counts.GetOrAdd(limit, static _ => new StrongBox<long>()).Value);
    }

    public override async Task StopAsync(CancellationToken cancellationToken)
    {
        await base.StopAsync(cancellationToken).ConfigureAwait(false);
        Flush();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Period, clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                Flush();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Flush()
    {
        foreach (var (limit, count) in counts)
        {
            var refused = Interlocked.Exchange(ref count.Value, 0);
            if (refused > 0)
            {
                log.LogWarning("Rate limit {Limit} refused {Count} request(s) in the last minute", limit, refused);
            }
        }
    }
}

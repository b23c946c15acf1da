using PelkoSpin.Backend.Hosting;
using PelkoSpin.Backend.Operations;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Game;

/// <summary>
/// Deletes the won spins settled longer ago than <see cref="RetentionSettings.SettledSpinsKept"/>, at start
/// and every <see cref="Every"/> of server time, in small transactions so that requests go on between them.
/// An open spin is never deleted (the sweep and its end still need it), nor the newest spin, whose key would
/// otherwise be handed out again; an answer a repeated request gets back is kept with its user and names no
/// spin row. Every instance on the same data may run it: a spin another instance deleted first is simply gone.
/// </summary>
internal sealed class SettledSpinRetention(
    Database database, BackendSettings settings, TimeProvider clock, GameMetrics metrics, ILogger<SettledSpinRetention> log)
    : BackgroundService
{
    /// <summary>Most spins one transaction looks at.</summary>
    public const int Batch = 500;

    public static readonly TimeSpan Every = TimeSpan.FromMinutes(10);

    private readonly PeriodicTimer timer = new(Every, clock);

    public override void Dispose()
    {
        timer.Dispose();
        base.Dispose();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (settings.Retention.SettledSpinsKept == TimeSpan.Zero)
        {
            return;
        }

        try
        {
            do
            {
                await DeleteOldAsync(stoppingToken).ConfigureAwait(false);
            }
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false));
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task DeleteOldAsync(CancellationToken stoppingToken)
    {
        try
        {
            var cutoffMs = (clock.GetUtcNow() - settings.Retention.SettledSpinsKept).ToUnixTimeMilliseconds();
            var after = 0L;
            var total = 0;
            while (!stoppingToken.IsCancellationRequested)
            {
                var step = await database.WriteAsync(db => DeleteBatchAsync(db, after, cutoffMs), stoppingToken).ConfigureAwait(false);
                total += step.Deleted;
                metrics.SpinsDeleted(step.Deleted);
                if (step.Done)
                {
                    break;
                }

                after = step.LastId;
            }

            metrics.RetentionRound(done: true);
            if (total > 0)
            {
                log.LogInformation("Deleted {Count} spins settled before {Cutoff:u}", total, DateTimeOffset.FromUnixTimeMilliseconds(cutoffMs));
            }
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            // What was not deleted is found again by the next round.
            metrics.RetentionRound(done: false);
            log.LogWarning(exception, "Deleting old settled spins failed; it is tried again in {Period}", Every);
        }
    }

    /// <summary>
    /// Deletes the settled spins older than the cutoff among the next <see cref="Batch"/> spins after
    /// <paramref name="after"/>. Spins are keyed in the order they started, so the walk stops at the first spin
    /// started after the cutoff and reads no further into the recent ones.
    /// </summary>
    private static async ValueTask<(int Deleted, long LastId, bool Done)> DeleteBatchAsync(Db db, long after, long cutoffMs)
    {
        var spins = await db.ListAsync(
            "SELECT id, started_ms FROM spins WHERE id > @after ORDER BY id LIMIT @batch",
            row => (Id: row.Int64("id"), StartedMs: row.Int64("started_ms")),
            ("@after", after), ("@batch", Batch)).ConfigureAwait(false);
        var old = spins.FindIndex(spin => spin.StartedMs >= cutoffMs) is var newer and >= 0 ? newer : spins.Count;
        var done = old < Batch;
        if (old == 0)
        {
            return (0, after, true);
        }

        var last = spins[old - 1].Id;
        var deleted = await db.ExecuteAsync(
            """
            DELETE FROM spins
            WHERE id > @after AND id <= @last AND settled = 1 AND settled_ms < @cutoff AND id < (SELECT MAX(id) FROM spins)
            """,
            ("@after", after), ("@last", last), ("@cutoff", cutoffMs)).ConfigureAwait(false);
        return (deleted, last, done);
    }
}

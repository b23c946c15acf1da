using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Game;

/// <summary>
/// Settles, every <see cref="GameRules.SweepOpenSpinsEvery"/> of server time, the spins left open past the
/// grace time by users who have not come back. Every instance on the same data may run it: a spin another
/// instance or an end settled first is simply not found again.
/// </summary>
internal sealed class OpenSpinSweep(Database database, OpenSpinSettler settler, GameRules rules, TimeProvider clock, ILogger<OpenSpinSweep> log)
    : BackgroundService
{
    /// <summary>Most spins settled in one transaction; a full batch is followed by the next at once.</summary>
    private const int Batch = 200;

    // Made with the service, so its rounds count from the instance's start whenever the loop gets going.
    private readonly PeriodicTimer timer = new(rules.SweepOpenSpinsEvery, clock);

    public override void Dispose()
    {
        timer.Dispose();
        base.Dispose();
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            {
                await SweepAsync(stoppingToken).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    private async Task SweepAsync(CancellationToken stoppingToken)
    {
        try
        {
            Settlement settled;
            do
            {
                settled = await database.WriteAsync(db => settler.SettleDueAsync(db, clock.GetUtcNow(), Batch), stoppingToken).ConfigureAwait(false);
                settler.Report(settled, OpenSpinSettler.BySweep);
            }
            while (settled.Wins.Count == Batch || settled.Losses.Count == Batch);
        }
        catch (Exception exception) when (exception is not OperationCanceledException && StoreFailures.WriteFailure(exception) is { } kind)
        {
            // A store that cannot write (a full disk) is one line a round, without a stack trace.
            log.LogWarning("Settling the spins left open failed: the store cannot write ({Kind}: {Reason}); it is tried again in {Period}", kind, exception.Message, rules.SweepOpenSpinsEvery);
        }
        catch (Exception exception) when (exception is not OperationCanceledException)
        {
            // The spins stay open and are found again by the next round or by their users' next requests.
            log.LogWarning(exception, "Settling the spins left open failed; it is tried again in {Period}", rules.SweepOpenSpinsEvery);
        }
    }
}

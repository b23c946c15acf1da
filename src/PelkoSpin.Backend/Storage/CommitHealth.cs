namespace PelkoSpin.Backend.Storage;

/// <summary>
/// Whether the store can commit, for readiness: a load balancer should move traffic away from an instance
/// whose writes fail (a full disk) even though its database still answers reads. It can when a small write
/// probe commits and no request's write failed for lack of space or I/O within <see cref="FailureHold"/>;
/// the hold keeps an instance out while a probe that fits slips through where real writes do not.
/// </summary>
internal sealed class CommitHealth(Database database, TimeProvider clock)
{
    /// <summary>How long a failed write keeps the store reported as unable to commit.</summary>
    public static readonly TimeSpan FailureHold = TimeSpan.FromSeconds(30);

    /// <summary>A write of one small row that every commit of the store would need room for as well.</summary>
    private const string Probe = "UPDATE health_probe SET probes = probes + 1 WHERE id = 1";

    private readonly Lock gate = new();
    private DateTimeOffset lastFailure = DateTimeOffset.MinValue;
    private string? lastFailureKind;

    /// <summary>Records a write the store refused, named by <see cref="StoreFailures.WriteFailure"/>.</summary>
    public void WriteFailed(string kind)
    {
        lock (gate)
        {
            lastFailure = clock.GetUtcNow();
            lastFailureKind = kind;
        }
    }

    /// <summary>Null when the store commits right now; else why it does not.</summary>
    public async Task<string?> ProblemAsync(CancellationToken cancellationToken)
    {
        lock (gate)
        {
            if (clock.GetUtcNow() - lastFailure < FailureHold)
            {
                return lastFailureKind;
            }
        }

        try
        {
            await database.WriteAsync(async db => await db.ExecuteAsync(Probe).ConfigureAwait(false), cancellationToken).ConfigureAwait(false);
            return null;
        }
        catch (Exception exception) when (StoreFailures.WriteFailure(exception) is { } kind)
        {
            WriteFailed(kind);
            return kind;
        }
    }
}

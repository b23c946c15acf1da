namespace PelkoSpin.Backend.Storage;

/// <summary>
/// The backend's store. Every operation runs as a whole inside one transaction of its own (or of a group
/// committed together) and is answered only once that transaction is committed. An operation may run more
/// than once before it commits (a group rolled back by another's failure, a retried conflict), so it must
/// depend only on what it reads through its <see cref="Db"/>, and it awaits nothing but its <see cref="Db"/>.
/// </summary>
internal abstract class Database : IAsyncDisposable, IDisposable
{
    /// <summary>Where the data lives, for the start-up log; never carries a password.</summary>
    public abstract string Description { get; }

    /// <summary>How many schema steps this start applied.</summary>
    public int MigrationsApplied { get; protected init; }

    /// <summary>Runs <paramref name="work"/> inside a transaction; the returned task completes once it is committed.</summary>
    /// <exception cref="StoreUnavailableException">The database cannot be reached at the moment.</exception>
    public abstract Task<T> WriteAsync<T>(Func<Db, ValueTask<T>> work, CancellationToken cancellationToken = default);

    /// <summary>Whether the database answers a trivial query right now.</summary>
    public async Task<bool> IsReachableAsync(CancellationToken cancellationToken)
    {
        try
        {
            return await WriteAsync(async db => await db.ScalarInt64Async("SELECT 1").ConfigureAwait(false) == 1, cancellationToken)
                .ConfigureAwait(false);
        }
        catch (StoreUnavailableException)
        {
            return false;
        }
    }

    /// <summary>Publishes the store's own load figures (queue, batches, connections in use) on <paramref name="meter"/>.</summary>
    public abstract void Measure(System.Diagnostics.Metrics.Meter meter);

    public abstract ValueTask DisposeAsync();

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}

/// <summary>The database could not be reached (stopped, restarting, network gone); the request may be tried again later.</summary>
internal sealed class StoreUnavailableException(string message, Exception inner) : Exception(message, inner);

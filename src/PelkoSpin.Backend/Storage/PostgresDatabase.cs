using System.Diagnostics.Metrics;
using Npgsql;
using PelkoSpin.Backend.Hosting;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// The store of a scaled deployment: a PostgreSQL database that several instances share. Each operation runs
/// on the caller's own flow, awaiting Npgsql on a connection of the data source's pool, in a transaction of its
/// own (read committed; the operations lock the rows they read before they write them, so counters stay right
/// under concurrency). No thread of this store blocks: a request waits for the database without holding a
/// thread. A deadlock or serialization failure runs the operation again; a connection that broke is dropped
/// from the pool, and while the database cannot be reached operations fail with
/// <see cref="StoreUnavailableException"/> without taking the instance down.
/// </summary>
internal sealed class PostgresDatabase : Database
{
    public const string Setting = "Backend:Postgres";

    private const int MaxAttempts = 4;

    private readonly NpgsqlDataSource source;
    private int waiting;
    private int busy;

    private PostgresDatabase(NpgsqlDataSource source, string description, int poolSize, int migrationsApplied)
    {
        MigrationsApplied = migrationsApplied;
        this.source = source;
        Description = description;
        PoolSize = poolSize;
    }

    public override string Description { get; }

    /// <summary>Most connections the pool opens; operations beyond them wait for one to come free.</summary>
    public int PoolSize { get; }

    /// <summary>
    /// Connects with <paramref name="connectionString"/> and brings the schema up to date; a string that cannot
    /// be used stops the start with a message naming the setting. <paramref name="poolSize"/> connections at most
    /// are open at once.
    /// </summary>
    public static PostgresDatabase Open(string connectionString, int poolSize, int version = -1)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (Exception exception) when (exception is ArgumentException or FormatException or InvalidCastException)
        {
            throw new BackendConfigurationException($"{Setting} is not a usable connection string: {exception.Message}");
        }

        builder.MaxPoolSize = poolSize;
        builder.MinPoolSize = Math.Min(builder.MinPoolSize, poolSize);

        // Every operation takes a connection from the pool and gives it back. No operation changes the session's
        // state (no settings, temporary tables, listens or session locks; the migrations' lock ends with their
        // transaction), so a returned connection needs no reset, which would cost the database a statement of
        // its own on every reuse.
        builder.NoResetOnClose = true;
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 64;
        }

        var description = $"PostgreSQL database \"{builder.Database ?? builder.Username}\" on {builder.Host}:{builder.Port}";
        var source = NpgsqlDataSource.Create(builder.ConnectionString);
        try
        {
            using var connection = source.OpenConnection();
            var applied = PostgresMigrations.Apply(connection, version < 0 ? PostgresMigrations.LatestVersion : version);
            return new PostgresDatabase(source, description, poolSize, applied);
        }
        catch (Exception exception) when (IsUnavailable(exception))
        {
            // Not there yet (stopped, starting, unreachable): the caller may wait for it.
            source.Dispose();
            throw new StoreUnavailableException($"{Setting}: the {description} does not answer: {exception.Message}", exception);
        }
        catch (Exception exception) when (exception is NpgsqlException or InvalidOperationException or ArgumentException)
        {
            source.Dispose();
            throw new BackendConfigurationException($"{Setting}: the {description} cannot be used: {exception.Message}");
        }
        catch
        {
            source.Dispose();
            throw;
        }
    }

    /// <remarks>
    /// Cancelling stops the wait for a connection only: once its transaction has begun an operation runs to its
    /// commit or rollback, so a request that went away never leaves its commit in doubt.
    /// </remarks>
    public override async Task<T> WriteAsync<T>(Func<Db, ValueTask<T>> work, CancellationToken cancellationToken = default)
    {
        for (var attempt = 1; ; attempt++)
        {
            var committing = false;
            NpgsqlConnection? connection = null;
            PostgresDb? db = null;
            try
            {
                Interlocked.Increment(ref waiting);
                try
                {
                    connection = await source.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
                }
                finally
                {
                    Interlocked.Decrement(ref waiting);
                }

                Interlocked.Increment(ref busy);
                db = new PostgresDb(connection);
                await db.BeginAsync(CancellationToken.None).ConfigureAwait(false);
                var result = await work(db).ConfigureAwait(false);
                committing = true;
                await db.CommitAsync().ConfigureAwait(false);
                return result;
            }
            catch (Exception exception) when (exception is not OperationCanceledException || !cancellationToken.IsCancellationRequested)
            {
                committing = committing && !PostgresDb.FailedBeforeCommit(exception);
                if (db is not null)
                {
                    await db.EndTransactionAsync().ConfigureAwait(false);
                }

                if (IsConflict(exception) && attempt < MaxAttempts)
                {
                    continue;
                }

                if (!IsUnavailable(exception))
                {
                    throw;
                }

                // The pool's idle connections went stale with this one (the server restarted): drop them all.
                source.Clear();

                // A connection that went stale while idle fails before anything was sent: one more try on a fresh
                // one. A failure during the commit may have committed, so it is never run again.
                if (!committing && attempt == 1)
                {
                    continue;
                }

                throw new StoreUnavailableException("The database cannot be reached.", exception);
            }
            finally
            {
                if (connection is not null)
                {
                    Interlocked.Decrement(ref busy);
                    await connection.DisposeAsync().ConfigureAwait(false);
                }
            }
        }
    }

    public override void Measure(Meter meter)
    {
        meter.CreateObservableGauge(
            "pelko.store.queue_length", () => Volatile.Read(ref waiting), "{operation}", "Operations waiting for a PostgreSQL connection.");
        meter.CreateObservableGauge(
            "pelko.store.connections_busy", () => Volatile.Read(ref busy), "{connection}", "PostgreSQL connections running an operation.");
    }

    public override ValueTask DisposeAsync() => source.DisposeAsync();

    /// <summary>Whether a failure says the database is gone for now (stopped, restarting, connection lost), not that the SQL failed.</summary>
    private static bool IsUnavailable(Exception exception) => exception switch
    {
        PostgresException postgres => postgres.SqlState.StartsWith("08", StringComparison.Ordinal) ||
                                      postgres.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown
                                          or PostgresErrorCodes.CannotConnectNow or PostgresErrorCodes.TooManyConnections,
        NpgsqlException => true,
        _ => false,
    };

    private static bool IsConflict(Exception exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected };
}

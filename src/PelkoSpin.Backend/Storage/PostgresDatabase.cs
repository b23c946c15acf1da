using System.Collections.Concurrent;
using System.Data;
using Npgsql;
using PelkoSpin.Backend.Hosting;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// The store of a scaled deployment: a PostgreSQL database that several instances share. A fixed set of
/// worker threads, each with a connection of its own, takes operations from one queue and runs each in a
/// transaction of its own (read committed; the operations' conditional updates keep counters right under
/// concurrency). A deadlock or serialization failure runs the operation again; a connection that broke
/// is replaced, and while the database cannot be reached operations fail with
/// <see cref="StoreUnavailableException"/> without taking the instance down.
/// </summary>
internal sealed class PostgresDatabase : Database
{
    public const string Setting = "Backend:Postgres";

    private const int MaxAttempts = 4;

    private readonly NpgsqlDataSource source;
    private readonly BlockingCollection<IStoreWork> queue = new(new ConcurrentQueue<IStoreWork>());
    private readonly Thread[] workers;

    private PostgresDatabase(NpgsqlDataSource source, string description, int workerCount)
    {
        this.source = source;
        Description = description;
        workers = new Thread[workerCount];
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = new Thread(Work) { IsBackground = true, Name = $"PostgreSQL worker {i + 1}" };
            workers[i].Start();
        }
    }

    public override string Description { get; }

    /// <summary>
    /// Connects with <paramref name="connectionString"/> and brings the schema up to date; a string that cannot
    /// be used stops the start with a message naming the setting.
    /// </summary>
    public static PostgresDatabase Open(string connectionString, int workerCount, int version = -1)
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

        builder.MaxPoolSize = Math.Max(builder.MaxPoolSize, workerCount + 1);
        if (builder.MaxAutoPrepare == 0)
        {
            builder.MaxAutoPrepare = 64;
        }

        var description = $"PostgreSQL database \"{builder.Database ?? builder.Username}\" on {builder.Host}:{builder.Port}";
        var source = NpgsqlDataSource.Create(builder.ConnectionString);
        try
        {
            using var connection = source.OpenConnection();
            PostgresMigrations.Apply(connection, version < 0 ? PostgresMigrations.LatestVersion : version);
            return new PostgresDatabase(source, description, workerCount);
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

    public override Task<T> WriteAsync<T>(Func<Db, T> work, CancellationToken cancellationToken = default)
    {
        var item = new StoreWork<T>(work);
        try
        {
            queue.Add(item, CancellationToken.None);
        }
        catch (InvalidOperationException)
        {
            throw new ObjectDisposedException(nameof(PostgresDatabase));
        }

        return cancellationToken.CanBeCanceled ? item.Task.WaitAsync(cancellationToken) : item.Task;
    }

    public override async ValueTask DisposeAsync()
    {
        if (queue.IsAddingCompleted)
        {
            return;
        }

        queue.CompleteAdding();
        await Task.Run(() =>
        {
            foreach (var worker in workers)
            {
                worker.Join();
            }
        }).ConfigureAwait(false);
        queue.Dispose();
        await source.DisposeAsync().ConfigureAwait(false);
    }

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

    private void Work()
    {
        NpgsqlConnection? connection = null;
        PostgresDb? db = null;
        foreach (var item in queue.GetConsumingEnumerable())
        {
            for (var attempt = 1; ; attempt++)
            {
                var committing = false;
                try
                {
                    if (connection is null || connection.FullState != ConnectionState.Open)
                    {
                        connection?.Dispose();
                        connection = null;
                        connection = source.OpenConnection();
                        db = new PostgresDb(connection);
                    }

                    db!.Begin();
                    item.Run(db);
                    committing = true;
                    db.Commit();
                    item.Complete();
                    break;
                }
                catch (Exception exception)
                {
                    committing = committing && !PostgresDb.FailedBeforeCommit(exception);
                    db?.EndTransaction();
                    if (IsConflict(exception) && attempt < MaxAttempts)
                    {
                        continue;
                    }

                    if (!IsUnavailable(exception))
                    {
                        item.Fail(exception);
                        break;
                    }

                    connection?.Dispose();
                    connection = null;

                    // A connection that went stale while idle (the server restarted) fails before anything was
                    // sent: one more try on a fresh one. A failure during the commit may have committed, so it is
                    // never run again.
                    if (!committing && attempt == 1)
                    {
                        continue;
                    }

                    item.Fail(new StoreUnavailableException("The database cannot be reached.", exception));
                    break;
                }
            }
        }

        connection?.Dispose();
    }
}

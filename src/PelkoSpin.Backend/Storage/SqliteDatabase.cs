using System.Diagnostics.Metrics;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// The backend's embedded store, one SQLite file. Every write runs on one connection owned by a single writer loop, which
/// gathers the operations waiting at that moment into one transaction (group commit); all of them are
/// answered only after the shared commit, and a failing one never takes the others down with it.
/// Concurrent requests therefore queue instead of spinning on SQLite's busy handler; the busy timeout
/// still covers other processes that open the same file.
/// </summary>
internal sealed class SqliteDatabase : Database
{
    private const int BusyTimeoutMilliseconds = 5000;
    private const int MaxBatch = 128;

    /// <summary>The writer thread's name, as the operating system lists it too.</summary>
    public const string WriterThreadName = "SQLite writer";

    /// <summary>Size of the write-ahead log past which it is restarted from its beginning.</summary>
    internal const long DefaultLogLimitBytes = 16 * 1024 * 1024;

    private readonly SqliteConnection connection;
    private readonly SqliteDb writer;
    private readonly Channel<IWork> queue = Channel.CreateUnbounded<IWork>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task loop;
    private readonly Checkpointer checkpointer;

    /// <summary>How many background checkpoints have run (none while nothing is written).</summary>
    internal int BackgroundCheckpoints => checkpointer.BackgroundRuns;
    private readonly FileInfo log;
    private readonly long logLimitBytes;
    private Histogram<int>? batchSizes;
    private int waiting;

    private SqliteDatabase(SqliteConnection connection, long logLimitBytes, int migrationsApplied)
    {
        MigrationsApplied = migrationsApplied;
        this.connection = connection;
        this.logLimitBytes = logLimitBytes;
        log = new FileInfo(connection.DataSource + "-wal");
        checkpointer = new Checkpointer(connection.ConnectionString);
        writer = new SqliteDb(connection);
        loop = Task.Factory.StartNew(
            () =>
            {
                // Named so that the operating system's per-thread figures (top -H, /proc) show the writer apart.
                Thread.CurrentThread.Name = WriterThreadName;
                Run();
            },
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
    }

    public override string Description => connection.DataSource;

    /// <summary>Opens (creating when needed) the database file and brings its schema up to date.</summary>
    public static SqliteDatabase Open(string filePath, long logLimitBytes = DefaultLogLimitBytes)
    {
        var connection = OpenConnection(filePath, SqliteMigrations.LatestVersion, out var applied);
        try
        {
            Execute(connection, $"PRAGMA journal_size_limit = {logLimitBytes};");
            return new SqliteDatabase(connection, logLimitBytes, applied);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Opens the file and applies the schema steps up to <paramref name="version"/> only.</summary>
    internal static SqliteConnection OpenConnection(string filePath, int version) => OpenConnection(filePath, version, out _);

    private static SqliteConnection OpenConnection(string filePath, int version, out int applied)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = BusyTimeoutMilliseconds / 1000,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            // Checkpoints run on their own connection (see Checkpointer), so commits seldom wait for one.
            Execute(connection, $"PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = {BusyTimeoutMilliseconds}; PRAGMA wal_autocheckpoint = 0; PRAGMA cache_size = -16384;");
            applied = SqliteMigrations.Apply(connection, version);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    public override Task<T> WriteAsync<T>(Func<Db, ValueTask<T>> work, CancellationToken cancellationToken = default)
    {
        var item = new Work<T>(work);
        Interlocked.Increment(ref waiting);
        if (!queue.Writer.TryWrite(item))
        {
            Interlocked.Decrement(ref waiting);
            throw new ObjectDisposedException(nameof(SqliteDatabase));
        }

        return cancellationToken.CanBeCanceled ? item.Task.WaitAsync(cancellationToken) : item.Task;
    }

    public override void Measure(Meter meter)
    {
        meter.CreateObservableGauge("pelko.store.queue_length", () => Volatile.Read(ref waiting), "{operation}", "Operations waiting for the SQLite writer.");
        batchSizes = meter.CreateHistogram(
            "pelko.store.batch_size",
            "{operation}",
            "Operations the SQLite writer committed together.",
            advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = [1, 2, 4, 8, 16, 32, 64, 128] });
    }

    public override async ValueTask DisposeAsync()
    {
        if (!queue.Writer.TryComplete())
        {
            return;
        }

        await loop.ConfigureAwait(false);
        await checkpointer.DisposeAsync().ConfigureAwait(false);
        writer.Dispose();
        await connection.DisposeAsync().ConfigureAwait(false);
    }

    internal static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The writer loop, on a thread of its own: it blocks while the queue is empty and never waits for a pool
    /// thread to resume it, so a batch starts as soon as its first operation arrives.
    /// </summary>
    private void Run()
    {
        var batch = new List<IWork>(MaxBatch);
        while (WaitForWork())
        {
            while (batch.Count < MaxBatch && queue.Reader.TryRead(out var item))
            {
                batch.Add(item);
            }

            Interlocked.Add(ref waiting, -batch.Count);
            RunBatch(batch);
            checkpointer.Written();
            batchSizes?.Record(batch.Count);
            batch.Clear();
            BoundLog();
        }
    }

    /// <summary>
    /// Past its limit, the log is copied to the end here, between two batches, where the writer is its only
    /// user (the background checkpoints have copied most of it already); the next commit then starts the log
    /// again from its beginning, and SQLite cuts the file back to the limit.
    /// </summary>
    private void BoundLog()
    {
        log.Refresh();
        if (log.Exists && log.Length > logLimitBytes)
        {
            checkpointer.Finish(connection);
        }
    }

    private bool WaitForWork()
    {
        var ready = queue.Reader.WaitToReadAsync();
        return ready.IsCompleted ? ready.Result : ready.AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Runs the batch in one transaction. When an operation throws, the whole batch is rolled back and each
    /// operation runs again in a transaction of its own, so only the failing one fails; nothing was answered
    /// before the commit, so running an operation again is safe.
    /// </summary>
    private void RunBatch(List<IWork> batch)
    {
        if (batch.Count > 1 && TryRunTogether(batch))
        {
            return;
        }

        foreach (var item in batch)
        {
            RunAlone(item);
        }
    }

    private bool TryRunTogether(List<IWork> batch)
    {
        try
        {
            writer.Begin();
            foreach (var item in batch)
            {
                item.Run(writer);
            }

            writer.Commit();
        }
        catch (Exception)
        {
            writer.EndTransaction();
            return false;
        }

        foreach (var item in batch)
        {
            item.Complete();
        }

        return true;
    }

    private void RunAlone(IWork item)
    {
        try
        {
            writer.Begin();
            item.Run(writer);
            writer.Commit();
        }
        catch (Exception exception)
        {
            writer.EndTransaction();
            item.Fail(exception);
            return;
        }

        item.Complete();
    }

    /// <summary>An operation waiting for the writer: run it (maybe more than once), then answer it.</summary>
    private interface IWork
    {
        void Run(Db db);

        void Complete();

        void Fail(Exception exception);
    }

    /// <summary>An operation and the task its caller awaits; the result of its last run is the answer.</summary>
    private sealed class Work<T>(Func<Db, ValueTask<T>> work) : IWork
    {
        private readonly TaskCompletionSource<T> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? result;

        public Task<T> Task => completion.Task;

        /// <summary>
        /// Runs the operation on the writer's thread. The writer's calls complete before they return, so an operation
        /// that awaits only its <see cref="Db"/> has finished here; one that waited on anything else is refused.
        /// </summary>
        public void Run(Db db)
        {
            var run = work(db);
            if (!run.IsCompleted)
            {
                throw new InvalidOperationException("An operation on the SQLite writer awaited something other than its connection.");
            }

            result = run.Result;
        }

        public void Complete() => completion.TrySetResult(result!);

        public void Fail(Exception exception) => completion.TrySetException(exception);
    }
}

using Microsoft.Data.Sqlite;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// Copies the write-ahead log back into the database file ten times a second, on a connection of its own,
/// so the writer's commits seldom wait for a long checkpoint. Under steady writes such a checkpoint never
/// finds the log fully copied (new commits arrive while it runs), and the log restarts from its beginning
/// only once it is; the writer therefore finishes the copy itself when the log passes its limit (see
/// <see cref="SqliteDatabase"/>), through <see cref="Finish"/>. SQLite lets one checkpoint run at a time and
/// refuses a second at once, so the two take turns here: the writer's copy waits for a background one in
/// progress instead of failing and letting the log grow by another batch. A tick with nothing committed
/// since the last complete copy does nothing (an idle backend neither prepares a statement nor allocates
/// ten times a second). The last checkpoint, on dispose, truncates the log.
/// </summary>
internal sealed class Checkpointer : IAsyncDisposable
{
    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(100);

    private readonly SqliteConnection connection;
    private readonly Lock turn = new();
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    // Set by the writer after each batch, and until a copy finds the whole log copied (1 at first: the log
    // may hold what was written before this started).
    private int written = 1;

    public Checkpointer(string connectionString)
    {
        connection = new SqliteConnection(connectionString);
        connection.Open();
        loop = Task.Run(RunAsync);
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync().ConfigureAwait(false);
        await loop.ConfigureAwait(false);
        Checkpoint(connection, "TRUNCATE");
        await connection.DisposeAsync().ConfigureAwait(false);
        stop.Dispose();
    }

    /// <summary>How many background checkpoints have run.</summary>
    public int BackgroundRuns { get; private set; }

    /// <summary>The writer committed to the log: the next tick copies it.</summary>
    public void Written() => Volatile.Write(ref written, 1);

    /// <summary>Copies the whole log on the writer's connection, once a background copy in progress has ended.</summary>
    public bool Finish(SqliteConnection writer)
    {
        lock (turn)
        {
            return Checkpoint(writer, "PASSIVE");
        }
    }

    /// <summary>Runs a checkpoint; true when it copied the whole log, false when it was held up (it is simply tried again later).</summary>
    private static bool Checkpoint(SqliteConnection connection, string mode)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"PRAGMA wal_checkpoint({mode});";
            using var reader = command.ExecuteReader();
            return reader.Read() && reader.GetInt64(0) == 0 && reader.GetInt64(1) == reader.GetInt64(2);
        }
        catch (SqliteException)
        {
            // A failed checkpoint loses nothing: the log keeps every commit until the next one.
            return false;
        }
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(Period);
        try
        {
            while (await timer.WaitForNextTickAsync(stop.Token).ConfigureAwait(false))
            {
                if (Interlocked.Exchange(ref written, 0) == 0)
                {
                    continue;
                }

                lock (turn)
                {
                    BackgroundRuns++;
                    if (!Checkpoint(connection, "PASSIVE"))
                    {
                        // Not all of the log was copied: the next tick tries again.
                        Volatile.Write(ref written, 1);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}

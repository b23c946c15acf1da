using Microsoft.Data.Sqlite;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// Copies the write-ahead log back into the database file a few times a second, on a connection of its
/// own, so the writer's commits never stall on a checkpoint and the log stays small. The last
/// checkpoint, on dispose, truncates the log.
/// </summary>
internal sealed class Checkpointer : IAsyncDisposable
{
    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(250);

    private readonly SqliteConnection connection;
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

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
        Checkpoint("TRUNCATE");
        await connection.DisposeAsync().ConfigureAwait(false);
        stop.Dispose();
    }

    private async Task RunAsync()
    {
        using var timer = new PeriodicTimer(Period);
        try
        {
            while (await timer.WaitForNextTickAsync(stop.Token).ConfigureAwait(false))
            {
                Checkpoint("PASSIVE");
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Checkpoint(string mode)
    {
        try
        {
            SqliteDatabase.Execute(connection, $"PRAGMA wal_checkpoint({mode});");
        }
        catch (SqliteException)
        {
            // A busy or failed checkpoint is simply tried again on the next tick; the log keeps every commit.
        }
    }
}

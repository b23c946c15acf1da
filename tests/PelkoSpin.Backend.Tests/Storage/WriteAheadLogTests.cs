using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using PelkoSpin.Backend.Storage;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Storage;

public sealed class WriteAheadLogTests
{
    private const long Limit = 1024 * 1024;

    [Fact]
    public async Task An_idle_store_runs_no_background_checkpoint_and_one_that_was_written_to_is_copied()
    {
        var directory = Path.Combine(Path.GetTempPath(), "pelko-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var file = Path.Combine(directory, "pelko-spin.db");
        try
        {
            await using var database = SqliteDatabase.Open(file, Limit);
            await database.WriteAsync(db => db.ExecuteAsync("CREATE TABLE scratch (id INTEGER PRIMARY KEY, data BLOB NOT NULL)"));
            await WaitUntil(() => database.BackgroundCheckpoints > 0);

            // A copy held up by a busy machine is tried again on the next tick: settled once a few ticks pass without one.
            var settled = database.BackgroundCheckpoints;
            for (var round = 0; round < 40; round++)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(500));
                if (database.BackgroundCheckpoints == settled)
                {
                    break;
                }

                settled = database.BackgroundCheckpoints;
            }

            // A second of ticks with nothing written: not one checkpoint.
            await Task.Delay(TimeSpan.FromSeconds(1));
            Assert.Equal(settled, database.BackgroundCheckpoints);

            await database.WriteAsync(db => db.ExecuteAsync("INSERT INTO scratch (data) VALUES (@data)", ("@data", new byte[100])));
            await WaitUntil(() => database.BackgroundCheckpoints > settled);
        }
        finally
        {
            TestBackend.TryDelete(directory);
        }
    }

    [Fact]
    public async Task The_log_stays_near_its_limit_under_writes_that_never_pause_and_keeps_every_row()
    {
        var directory = Path.Combine(Path.GetTempPath(), "pelko-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var file = Path.Combine(directory, "pelko-spin.db");
        try
        {
            long largest = 0;
            await using (var database = SqliteDatabase.Open(file, Limit))
            {
                await database.WriteAsync(db => db.ExecuteAsync("CREATE TABLE scratch (id INTEGER PRIMARY KEY, data BLOB NOT NULL)"));

                // Sixteen writers, each queueing its next row as soon as the last is committed: about 24 MiB in all.
                var writers = Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
                {
                    for (var i = 0; i < 400; i++)
                    {
                        var data = RandomNumberGenerator.GetBytes(4000);
                        await database.WriteAsync(db => db.ExecuteAsync("INSERT INTO scratch (data) VALUES (@data)", ("@data", data)));
                        var log = new FileInfo(file + "-wal");
                        Interlocked.Exchange(ref largest, Math.Max(Interlocked.Read(ref largest), log.Exists ? log.Length : 0));
                    }
                }));
                await Task.WhenAll(writers);
            }

            // The writer's copy never loses its turn to a background one, so the log passes its limit by at most
            // the batch committed before the copy: here up to sixteen 4 kB rows with the pages they change.
            Assert.InRange(largest, 1, Limit + (Limit / 4));
            using var check = new SqliteConnection($"Data Source={file};Pooling=False");
            check.Open();
            using var count = check.CreateCommand();
            count.CommandText = "SELECT COUNT(*) FROM scratch";
            Assert.Equal(16L * 400, (long)count.ExecuteScalar()!);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            TestBackend.TryDelete(directory);
        }
    }

    private static async Task WaitUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the store did not get there within 20 s");
            await Task.Delay(20);
        }
    }
}

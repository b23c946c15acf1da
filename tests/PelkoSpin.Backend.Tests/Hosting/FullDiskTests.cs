/*
 * Checks how the backend behaves when its store refuses to write, and that it recovers without
 * losing acknowledged data. For SQLite the refusal is real: SmallDisk mounts a tiny filesystem
 * that a filler file uses up and gives back. For PostgreSQL, triggers raise the server's disk-full
 * error and are dropped again to make room. The tests move the backend's clock by hand, so log
 * throttling, readiness and the sweep of open spins are stepped through without waiting.
 * StoreFailureTests covers the classification of exceptions by itself, with no database.
 */
using System.Diagnostics;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Hosting;

/// <summary>The SQLite store on a small filesystem of its own that the test fills up (it needs to be allowed to mount one).</summary>
public sealed class FullDiskTests
{
    [SkippableFact]
    public async Task A_full_disk_answers_server_error_logs_one_line_per_minute_takes_readiness_down_and_loses_nothing()
    {
        // Declared first and so disposed last: the backend and its data let go of their files
        // before the filesystem is unmounted.
        using var disk = SmallDisk.Mount();
        using var data = await TestData.CreateAsync(StoreKind.Sqlite, Path.Combine(disk.Path, "data"));
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite, data: data);
        var player = await backend.NewPlayerAsync();
        Assert.Equal(200, (await Health(backend)).Status);
        backend.ExpectServerErrors = true;

        // The file's log may still have room for some writes (and a checkpoint may make room again now and then).
        disk.Fill();
        // Sign-ups that still got a device id on the full disk. Each was acknowledged, so each
        // must be able to log in later.
        var accepted = new List<string>();
        var failed = 0;
        // Ends at 20 failures, with 2000 attempts as the ceiling if writes keep finding room. The
        // padded address makes each row use up space faster.
        for (var i = 0; i < 2000 && failed < 20; i++)
        {
            var (status, body) = await backend.PostJsonAsync("/main/signup", TestBackend.Profile($"full{i}-{new string('x', 40)}@example.com"));
            if (body.TryGetProperty("device_id", out var device))
            {
                accepted.Add(device.GetString()!);
                continue;
            }

            Assert.Equal((500, "server_error"), (status, body.GetProperty("error").GetProperty("code").GetString()));
            failed++;
        }

        // Shows that the loop ended on failures and not on its ceiling; the count of 19 further
        // down depends on this number.
        Assert.Equal(20, failed);
        var failures = backend.Logs.Lines.Where(l => l.Contains("the store cannot write", StringComparison.Ordinal)).ToList();
        // The test does not advance the clock during the loop, so all 20 failures fall into one
        // minute and share one line.
        Assert.Single(failures);
        Assert.Contains("disk full", failures[0], StringComparison.Ordinal);
        Assert.DoesNotContain(backend.Logs.Lines, l => l.Contains(" at PelkoSpin", StringComparison.Ordinal) || l.Contains("Microsoft.Data.Sqlite.SqliteException:", StringComparison.Ordinal));
        var (unready, answer) = await Health(backend);
        Assert.Equal(503, unready);
        Assert.Equal("server_error", answer.GetProperty("error").GetProperty("code").GetString());

        // Room again: readiness comes back once the failures are half a minute old, and the player's spins were kept.
        disk.Free();
        backend.Clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal(200, (await Health(backend)).Status);
        // A new player's first start leaves 4, so the time on the full disk cost this player
        // nothing.
        Assert.Equal(4, (await player.StartAsync()).GetProperty("remaining_spins").GetInt32());
        foreach (var device in accepted)
        {
            Assert.Equal(200, (await backend.LoginRawAsync(device)).Status);
        }

        Assert.False(string.IsNullOrEmpty(await backend.SignUpAsync("after@example.com")));

        // The next minute's failures of the same kind make one more line, counting the ones left out.
        disk.Fill();
        // With the 31 seconds above, the clock now stands 91 seconds past the first line, so a new
        // failure may be logged again.
        backend.Clock.Advance(TimeSpan.FromMinutes(1));
        // The condition does all the work: it signs up until the first answer other than 200, so
        // this round adds a single failure.
        for (var i = 0; i < 500 && (await backend.PostJsonAsync("/main/signup", TestBackend.Profile($"later{i}-{new string('y', 40)}@example.com"))).Status == 200; i++)
        {
        }

        disk.Free();
        var lines = backend.Logs.Lines.Where(l => l.Contains("the store cannot write", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, lines.Count);
        // Of the 20 earlier failures one was logged and 19 were held back; the new line reports
        // those.
        Assert.Contains("19 more since the last line", lines[1], StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_write_postgresql_refuses_for_lack_of_room_answers_server_error_logs_one_line_and_takes_readiness_down()
    {
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        await using var backend = await TestBackend.StartAsync(StoreKind.Postgres, data: data);
        // Signed up before the triggers exist, since they refuse every new row in users.
        var player = await backend.NewPlayerAsync();
        backend.ExpectServerErrors = true;

        // The server's own answer to a full disk, raised for every new row and for the readiness probe.
        await data.ScalarAsync("""
            CREATE FUNCTION no_room() RETURNS trigger LANGUAGE plpgsql AS
                $$ BEGIN RAISE EXCEPTION 'could not extend file: No space left on device' USING ERRCODE = '53100'; END $$;
            CREATE TRIGGER no_room_users BEFORE INSERT ON users FOR EACH ROW EXECUTE FUNCTION no_room();
            CREATE TRIGGER no_room_probe BEFORE UPDATE ON health_probe FOR EACH ROW EXECUTE FUNCTION no_room();
            """);
        var answers = new List<(int Status, string? Code)>();
        for (var i = 0; i < 5; i++)
        {
            var (status, body) = await backend.PostJsonAsync("/main/signup", TestBackend.Profile($"noroom{i}@example.com"));
            answers.Add((status, body.GetProperty("error").GetProperty("code").GetString()));
        }

        Assert.All(answers, a => Assert.Equal((500, "server_error"), a));
        // Five refused sign-ups within one minute of the backend's clock make a single line, here
        // too.
        Assert.Contains("PostgreSQL: error 53100", Assert.Single(backend.Logs.Lines, l => l.Contains("the store cannot write", StringComparison.Ordinal)), StringComparison.Ordinal);
        Assert.DoesNotContain(backend.Logs.Lines, l => l.Contains(" at Npgsql", StringComparison.Ordinal));
        Assert.Equal(503, (await Health(backend)).Status);

        await data.ScalarAsync("DROP TRIGGER no_room_users ON users; DROP TRIGGER no_room_probe ON health_probe;");
        // One second past the half minute for which a failed write keeps readiness down.
        backend.Clock.Advance(TimeSpan.FromSeconds(31));
        Assert.Equal(200, (await Health(backend)).Status);
        Assert.Equal(4, (await player.StartAsync()).GetProperty("remaining_spins").GetInt32());
    }

    [SkippableFact]
    public async Task The_sweep_of_spins_left_open_on_a_store_that_cannot_write_logs_one_line_a_round_and_settles_once_there_is_room()
    {
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        await using var backend = await TestBackend.StartAsync(StoreKind.Postgres, data: data);
        // Has to be set before the start below, which fixes the prize that the sweep later
        // credits.
        backend.Picker.Index = 7; // the wheel's 100
        var player = await backend.NewPlayerAsync();
        await player.StartAsync();
        backend.ExpectServerErrors = true;
        // Refuses updates only. The spin's row is already there, so what fails is the settling of
        // it.
        await data.ScalarAsync("""
            CREATE FUNCTION no_room() RETURNS trigger LANGUAGE plpgsql AS
                $$ BEGIN RAISE EXCEPTION 'could not extend file: No space left on device' USING ERRCODE = '53100'; END $$;
            CREATE TRIGGER no_room_spins BEFORE UPDATE ON spins FOR EACH ROW EXECUTE FUNCTION no_room();
            """);

        // The app never ends its won spin; after the grace the sweep tries to settle it, and cannot.
        backend.Clock.Advance(TimeSpan.FromMinutes(2) + TimeSpan.FromSeconds(30));
        // The sweep runs in the background, so the test waits for its line instead of expecting it
        // as soon as the clock has moved.
        var failed = await backend.Logs.WaitForAsync(l => l.Contains("Settling the spins left open failed: the store cannot write (PostgreSQL: error 53100", StringComparison.Ordinal));
        Assert.DoesNotContain(" at Npgsql", failed[0], StringComparison.Ordinal);

        await data.ScalarAsync("DROP TRIGGER no_room_spins ON spins;");
        // Brings on the next round, which must pick up the same spin: a failed round may not give
        // it up.
        backend.Clock.Advance(TimeSpan.FromSeconds(30));
        await backend.Logs.WaitForAsync(l => l.Contains("100 credited", StringComparison.Ordinal));
        // Exactly one prize, so the failed round left no partial credit behind.
        Assert.Equal(100, await backend.PelkoBalanceAsync(player.SpinId));
    }

    /// <summary>
    /// Returns the status with the body, so the tests can inspect a 503 answer like any other.
    /// </summary>
    private static Task<(int Status, System.Text.Json.JsonElement Body)> Health(TestBackend backend) =>
        backend.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/health"));

    /// <summary>A 4 MiB tmpfs under the temp folder, and a filler file that takes all its room.</summary>
    private sealed class SmallDisk : IDisposable
    {
        /// <summary>
        /// Private, so an instance exists only after Mount has succeeded and Dispose has something
        /// to unmount.
        /// </summary>
        private SmallDisk(string path) => Path = path;

        /// <summary>
        /// This name hides System.IO.Path inside the class, which is why the calls to that type are
        /// written out in full.
        /// </summary>
        public string Path { get; }

        private string Filler => System.IO.Path.Combine(Path, "filler");

        public static SmallDisk Mount()
        {
            var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pelko-full-disk-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(path);
            var (code, error) = Run("mount", "-t", "tmpfs", "-o", "size=4m", "tmpfs", path);
            // The empty folder is removed before the skip, because Skip.If throws and no SmallDisk
            // would exist to clean it up.
            if (code != 0)
            {
                Directory.Delete(path);
            }

            Skip.If(code != 0, $"A small filesystem cannot be mounted here: {error.Trim()}");
            return new SmallDisk(path);
        }

        /// <summary>Writes until the filesystem has no room left.</summary>
        public void Fill()
        {
            // Without a buffer each write reaches the filesystem at once, so running out of room
            // shows up in the write itself. Append lets a later call carry on from an existing
            // filler.
            using var file = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
            var block = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    file.Write(block);
                    file.Flush();
                }
            }
            catch (IOException)
            {
                // No space left on the device: full.
            }

            // Smaller writes fill what a block could not.
            try
            {
                while (true)
                {
                    file.Write(block, 0, 512);
                    file.Flush();
                }
            }
            catch (IOException)
            {
            }
        }

        /// <summary>
        /// Fill has closed its stream by now, so deleting the file gives the room back at once.
        /// With no filler present this does nothing.
        /// </summary>
        public void Free() => File.Delete(Filler);

        public void Dispose()
        {
            // Pooled connections keep the database files open, so they go first. The lazy unmount
            // detaches the folder even if something is still in use, and only then can the mount
            // point be deleted.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Run("umount", "-l", Path);
            Directory.Delete(Path, recursive: true);
        }

        /// <summary>
        /// A program that cannot be started counts as a failure with code -1 and the system's
        /// message, so Mount skips the test on a machine without the tool.
        /// </summary>
        private static (int Code, string Error) Run(string program, params string[] arguments)
        {
            try
            {
                using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardError = true, UseShellExecute = false })!;
                var error = process.StandardError.ReadToEnd();
                process.WaitForExit();
                return (process.ExitCode, error);
            }
            catch (System.ComponentModel.Win32Exception exception)
            {
                return (-1, exception.Message);
            }
        }
    }
}

public sealed class StoreFailureTests
{
    /// <summary>
    /// Pairs an exception with the name expected for it, where null means it is not a refused
    /// write. The I/O row uses an extended SQLite code: 10 | (3 &lt;&lt; 8) is 778, whose low byte
    /// 10 is the primary code, so matching on 10 alone would miss it. The IOException row is
    /// wrapped in another exception, so inner exceptions have to be looked at as well.
    /// </summary>
    public static TheoryData<Exception, string?> Failures => new()
    {
        { new Microsoft.Data.Sqlite.SqliteException("database or disk is full", 13), "SQLite: disk full" },
        { new Microsoft.Data.Sqlite.SqliteException("disk I/O error", 10 | (3 << 8)), "SQLite: I/O error" },
        { new Microsoft.Data.Sqlite.SqliteException("UNIQUE constraint failed", 19), null },
        { new Npgsql.PostgresException("could not extend file", "ERROR", "ERROR", "53100"), "PostgreSQL: error 53100" },
        { new Npgsql.PostgresException("could not write", "ERROR", "ERROR", "58030"), "PostgreSQL: error 58030" },
        { new Npgsql.PostgresException("duplicate key", "ERROR", "ERROR", "23505"), null },
        { new InvalidOperationException("outer", new IOException("No space left on device")), "I/O error" },
        { new InvalidOperationException("a bug"), null },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_refusal_to_write_is_named_by_its_kind_and_anything_else_is_not_one(Exception failure, string? kind)
    {
        Assert.Equal(kind, PelkoSpin.Backend.Storage.StoreFailures.WriteFailure(failure));
    }
}

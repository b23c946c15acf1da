/*
 * Checks that a copy of the data taken during writes is complete enough to run a backend on.
 * Several loops sign up and play against the live backend, and the device ids finished by then are
 * noted just before BackUpAsync copies the store. A second backend then starts on the copy and
 * logs those players in. Run starts the PostgreSQL tools for the copy, and DropRestoredAsync
 * removes the extra database once the second backend has stopped.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Npgsql;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Hosting;

/// <summary>
/// A live backup as the operator's guide gives it (SQLite's VACUUM INTO, pg_dump and pg_restore), taken while
/// players sign up and spin, and a backend started on the copy: every player acknowledged before the backup
/// began is there and plays on.
/// </summary>
public sealed class BackupTests
{
    /// <summary>
    /// The number of load loops running side by side, not of players: each loop signs up a new
    /// player on every turn.
    /// </summary>
    private const int Players = 6;

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_backup_taken_under_load_starts_a_backend_with_every_acknowledged_player(StoreKind store)
    {
        await using var live = await TestBackend.StartAsync(store);
        var acknowledged = new ConcurrentBag<string>();
        using var stop = new CancellationTokenSource();
        // A device id enters the bag after its spin has been started and ended, so each player in
        // it has used exactly one spin.
        var load = Enumerable.Range(0, Players).Select(_ => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var session = await live.NewPlayerAsync();
                var start = await session.StartAsync();
                await session.EndAsync(Session.HashOf(start));
                acknowledged.Add(session.DeviceId);
            }
        })).ToArray();
        // Waits for 18 finished players, so the backup begins with the load well under way.
        while (acknowledged.Count < 3 * Players)
        {
            await Task.Delay(10);
        }

        // Fixed before the backup begins. Players who finish while it runs may or may not be in
        // the copy, so they are not checked.
        var before = acknowledged.ToArray();
        using var restored = await BackUpAsync(live.Data);
        await Task.Delay(200);
        // Cancelling just raises the flag, and each loop completes its current turn. WhenAll then
        // rethrows any failure, so the live backend must have served requests throughout the
        // backup.
        await stop.CancelAsync();
        await Task.WhenAll(load);

        // The copy's backend is disposed at the end of the try block, before the finally drops its
        // database, and that happens on a failed assertion too.
        try
        {
            await using var copy = await TestBackend.StartAsync(store, data: restored);
            foreach (var deviceId in before)
            {
                var (status, login) = await copy.LoginRawAsync(deviceId);
                Assert.Equal(200, status);
                Assert.Equal(4, login.GetProperty("remaining_spins").GetInt32());
            }

            var player = await copy.LoginAsync(before[0]);
            var next = await player.StartAsync();
            Assert.True(next.TryGetProperty("reward", out _), next.ToString());
        }
        finally
        {
            await DropRestoredAsync(live.Data, restored);
        }
    }

    /// <summary>
    /// Does nothing for SQLite, where neither side has a connection string and there is no database
    /// to drop.
    /// </summary>
    private static async Task DropRestoredAsync(TestData live, TestData restored)
    {
        if (live.Postgres is { } connectionString && restored.Postgres is { } copy)
        {
            // Pooled connections may still hold the restored database open, and DROP DATABASE
            // refuses while others are connected. Clearing the pools closes the idle ones and
            // FORCE ends whatever remains. The command runs from the live database because a
            // session cannot drop the one it is connected to.
            NpgsqlConnection.ClearAllPools();
            await using var admin = new NpgsqlConnection(connectionString);
            await admin.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {new NpgsqlConnectionStringBuilder(copy).Database} WITH (FORCE)", admin);
            await drop.ExecuteNonQueryAsync();
        }
    }

    /// <summary>Backs the live data up while the backend runs, and restores it as fresh data of the same store.</summary>
    private static async Task<TestData> BackUpAsync(TestData live)
    {
        if (live.Postgres is not { } connectionString)
        {
            var copy = await TestData.CreateAsync(StoreKind.Sqlite);
            // VACUUM INTO creates the file but not its folder.
            Directory.CreateDirectory(copy.Directory);
            // A separate read-only connection reads one consistent snapshot while the backend goes
            // on writing, and it cannot change the live file.
            await using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = live.SqliteFile, Mode = SqliteOpenMode.ReadOnly }.ConnectionString);
            await connection.OpenAsync();
            await using var vacuum = connection.CreateCommand();
            vacuum.CommandText = "VACUUM INTO $file";
            vacuum.Parameters.AddWithValue("$file", copy.SqliteFile);
            await vacuum.ExecuteNonQueryAsync();
            return copy;
        }

        // pg_dump of the live schema into a file, then pg_restore of that file into a database of its own.
        var source = new NpgsqlConnectionStringBuilder(connectionString);
        // A database name cannot be sent as a parameter, so it goes into the SQL text. The prefix
        // and 32 hex digits make 40 characters that need no quoting and fit PostgreSQL's limit of
        // 63.
        var database = $"restore_{Guid.NewGuid():N}";
        var dump = Path.Combine(Path.GetTempPath(), database + ".dump");
        try
        {
            Run("pg_dump", source, source.Database!, "--format=custom", $"--schema={source.SearchPath}", $"--file={dump}");
            await using (var admin = new NpgsqlConnection(connectionString))
            {
                await admin.OpenAsync();
                await using var create = new NpgsqlCommand($"CREATE DATABASE {database}", admin);
                await create.ExecuteNonQueryAsync();
            }

            // With --no-owner the restored objects belong to the connecting user. The dump path
            // comes last, as the tool's input file.
            Run("pg_restore", source, database, "--no-owner", dump);
        }
        finally
        {
            // Runs after a failed dump as well; deleting a file that was never made does not
            // throw, so the first error stays visible.
            File.Delete(dump);
        }

        // Only the database name changes. The search path is kept, so the backend finds the
        // restored schema under the same name.
        return TestData.OnPostgres(new NpgsqlConnectionStringBuilder(connectionString) { Database = database }.ConnectionString);
    }

    /// <summary>
    /// Runs one client tool against the server and fails the test with the tool's own error text.
    /// Where the tools are not installed, the test is skipped instead.
    /// </summary>
    private static void Run(string tool, NpgsqlConnectionStringBuilder server, string database, params string[] args)
    {
        var bin = PostgresCluster.FindBinaries();
        Skip.If(bin is null, "the PostgreSQL client tools are not installed (the postgresql package)");
        var start = new ProcessStartInfo(Path.Combine(bin!, tool)) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { $"--host={server.Host}", $"--port={server.Port}", $"--username={server.Username}", $"--dbname={database}" }.Concat(args))
        {
            start.ArgumentList.Add(arg);
        }

        // libpq reads this variable, so the tool does not stop to prompt and the password stays
        // out of its arguments.
        if (server.Password is { } password)
        {
            start.Environment["PGPASSWORD"] = password;
        }

        using var process = Process.Start(start)!;
        // Read before waiting for the exit: a tool that filled the error pipe with nobody reading
        // would block and never end.
        var errors = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(TimeSpan.FromMinutes(2)), $"{tool} did not end within two minutes");
        Assert.True(process.ExitCode == 0, $"{tool} failed: {errors}");
    }
}

/*
 * Creates databases at older schema versions, fills them with SQL of that time and opens them with
 * current code to check that the data survives and still works. The first test examines the
 * migrated SQLite file directly, while the other two start a backend on it and let a login or the
 * sweep close the spins left open. Every test works in a temporary directory of its own and
 * deletes it in a finally block after emptying the connection pools. The old connection must be
 * closed before the database is opened again.
 */
using Microsoft.Data.Sqlite;
using PelkoSpin.Backend.Storage;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Storage;

public sealed class MigrationTests
{
    [Fact]
    public async Task A_file_of_the_first_schema_is_brought_up_to_date_keeping_users_and_spins()
    {
        // The random name keeps test runs from meeting each other's files.
        var directory = Path.Combine(Path.GetTempPath(), "pelko-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        var file = Path.Combine(directory, "pelko-spin.db");
        try
        {
            using (var old = SqliteDatabase.OpenConnection(file, version: 1))
            {
                // Covers one open spin that won nothing (t1), one settled spin that won 25 (t2)
                // and one session. The spins and the session refer to user 1, the id the first row
                // of the new table gets.
                Run(old, """
                    INSERT INTO users (device_id, spin_id, email, first_name, last_name, birthday, gender, country_code,
                                       mobile_number, residence, facebook_id, rewards, spins, created_ms)
                    VALUES ('0123456789abcdef0123456789abcdef', 'abc', 'old@example.com', 'Old', 'User', '1990-01-01', 'M',
                            '1', '5550100', 'Here', '123', '[1,2,3,4,5,6,7,8]', 9, 0);
                    INSERT INTO spins (token, user_id, reward, settled, started_ms) VALUES ('t1', 1, 0, 0, 10);
                    INSERT INTO spins (token, user_id, reward, settled, started_ms) VALUES ('t2', 1, 25, 1, 20);
                    INSERT INTO sessions (selector, verifier_hash, user_id, valid_until_ms) VALUES (x'00', x'00', 1, 99999999999999);
                    """);
                // Makes sure the file really stands at the first version; otherwise the test could
                // pass without a migration having run.
                Assert.Equal(1, SqliteMigrations.ReadVersion(old));
            }

            // Opening without a version brings the file up to the latest one. The UPDATE inside
            // matches a row only while open_losses is above zero, so one affected row proves that
            // the migration counted t1.
            await using (var database = SqliteDatabase.Open(file))
            {
                // The open spin that won nothing is now counted on its user, and can still be ended.
                Assert.Equal(1, await database.WriteAsync(db =>
                    db.ExecuteAsync("UPDATE users SET open_losses = open_losses - 1 WHERE id = 1 AND open_losses > 0")));
            }

            // Unpooled, so disposing of it really closes the file. That happens on leaving the try
            // block, before the finally block deletes the directory.
            using var check = new SqliteConnection($"Data Source={file};Pooling=False");
            check.Open();
            Assert.Equal(SqliteMigrations.LatestVersion, SqliteMigrations.ReadVersion(check));
            // Integers come back from SQLite as long and reals as double, hence 9L here and 25.0
            // below.
            Assert.Equal(9L, Scalar(check, "SELECT spins FROM users WHERE email = 'old@example.com'"));
            // The old session isn't carried over into the users' sessions column.
            Assert.Equal(0L, Scalar(check, "SELECT COUNT(*) FROM users WHERE sessions IS NOT NULL"));
            // ExecuteScalar returns the first row's value. Getting 25 and not 0 shows that t1's
            // row no longer comes first; that spin lives on as a count on its user.
            Assert.Equal(25.0, Scalar(check, "SELECT reward FROM spins"));
            // The UPDATE above took one off, so zero means the migration had counted exactly one
            // open loss.
            Assert.Equal(0L, Scalar(check, "SELECT open_losses FROM users WHERE id = 1"));

            // Opening an up-to-date file again changes nothing.
            using var data = await TestData.CreateAsync(StoreKind.Sqlite, directory);
            // Starting the backend opens the file again, and disposing of it at once releases the
            // file before the check.
            await (await TestBackend.StartAsync(StoreKind.Sqlite, data: data)).DisposeAsync();
            Assert.Equal(9L, Scalar(check, "SELECT spins FROM users WHERE email = 'old@example.com'"));
        }
        finally
        {
            // Pooled connections would otherwise hold the file open and could keep the directory
            // from being deleted.
            SqliteConnection.ClearAllPools();
            TestBackend.TryDelete(directory);
        }
    }

    [Fact]
    public async Task Spins_left_open_in_a_file_of_an_earlier_schema_are_settled_on_their_users_next_login()
    {
        var directory = Path.Combine(Path.GetTempPath(), "pelko-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        const string device = "0123456789abcdef0123456789abcdef";
        try
        {
            // Version 6: before users counted their open won spins.
            using (var old = SqliteDatabase.OpenConnection(Path.Combine(directory, "pelko-spin.db"), version: 6))
            {
                // The user has two open losses and one open win of 50. The settled win of 25 is
                // there to show that it is neither counted as open nor paid again.
                Run(old, $"""
                    INSERT INTO users (device_id, spin_id, email, first_name, last_name, birthday, gender, country_code,
                                       mobile_number, residence, facebook_id, rewards, spins, open_losses, created_ms)
                    VALUES ('{device}', 'abc', 'old@example.com', 'Old', 'User', '1990-01-01', 'M',
                            '1', '5550100', 'Here', '123', '[1,2,3,4,5,6,7,8]', 9, 2, 0);
                    INSERT INTO spins (user_id, reward, settled, started_ms) VALUES (1, 50, 0, 10);
                    INSERT INTO spins (user_id, reward, settled, started_ms) VALUES (1, 25, 1, 20);
                    """);
            }

            using var data = await TestData.CreateAsync(StoreKind.Sqlite, directory);
            await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite, data: data);
            // Checked before the login, so this count comes from the migration: of the two spin
            // rows, just the unsettled one is counted.
            Assert.Equal(1, await backend.OpenWinsAsync("abc"));

            var (_, login) = await backend.LoginRawAsync(device);

            Assert.False(login.TryGetProperty("error", out _), login.ToString());
            // The open win alone is credited; 75 would mean the settled spin had been paid as
            // well.
            Assert.Equal(50, await backend.PelkoBalanceAsync("abc"));
            Assert.Equal(0, await backend.OpenWinsAsync("abc"));
            Assert.Equal(0, await backend.OpenLossesAsync("abc"));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            TestBackend.TryDelete(directory);
        }
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Losing_spins_left_open_in_a_database_of_the_schema_before_are_closed_by_the_sweep(StoreKind store)
    {
        // The two losses exist purely as a count on the user, with no rows in spins. The same text
        // runs on both stores, so it has to stay within SQL that both accept.
        const string Insert = """
            INSERT INTO users (device_id, spin_id, email, first_name, last_name, birthday, gender, country_code,
                               mobile_number, residence, facebook_id, rewards, spins, open_losses, last_loss_ms, created_ms)
            VALUES ('0123456789abcdef0123456789abcdef', 'abc', 'old@example.com', 'Old', 'User', '1990-01-01', 'M',
                    '1', '5550100', 'Here', '123', '[1,2,3,4,5,6,7,8]', 9, 2, 10, 0);
            """;
        // One below the latest version, so a single migration step is tested. The number moves
        // along with each new migration, and the INSERT above must then still fit the schema just
        // before it.
        var version = (store == StoreKind.Sqlite ? SqliteMigrations.LatestVersion : PostgresMigrations.LatestVersion) - 1;
        var directory = Path.Combine(Path.GetTempPath(), "pelko-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        try
        {
            using var data = await TestData.CreateAsync(store, directory);
            if (store == StoreKind.Sqlite)
            {
                // Scoped to this branch, so the connection is closed before the backend starts on
                // the file.
                using var old = SqliteDatabase.OpenConnection(data.SqliteFile, version: version);
                Run(old, Insert);
            }
            else
            {
                await using var old = PostgresDatabase.Open(data.Postgres!, poolSize: 1, version: version);
                await old.WriteAsync(db => db.ExecuteAsync(Insert));
            }

            await using var backend = await TestBackend.StartAsync(store, data: data);
            // Moves the test clock, not real time, far enough for the sweep to come due.
            backend.Clock.Advance(TimeSpan.FromSeconds(30));

            // The sweep runs in the background, so the test waits for its log line before reading
            // the count; reading at once could still find the 2 losses.
            await backend.Logs.WaitForAsync(line => line.Contains("Closed 2 losing spin(s)", StringComparison.Ordinal));
            Assert.Equal(0, await backend.OpenLossesAsync("abc"));
            await backend.WaitForLossCheckAsync("abc", null);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            TestBackend.TryDelete(directory);
        }
    }

    /// <summary>
    /// Executes all statements in the text as one batch, which lets the seeds above hold several
    /// INSERTs.
    /// </summary>
    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the first column of the first row, or null when the query finds no row. A stored
    /// NULL comes back as DBNull.
    /// </summary>
    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}

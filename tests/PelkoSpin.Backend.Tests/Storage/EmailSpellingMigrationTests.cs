/*
 * Checks the migration that rewrites stored e-mail addresses to one canonical spelling.
 * SeedOlderSchemaAsync creates a database at the version before that step and inserts five users;
 * starting the backend on the same data then runs the remaining migrations. The test reads the
 * stored addresses directly and signs in with lookalike spellings to see which account answers.
 * The seeding connection has to be closed before the backend starts.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using PelkoSpin.Backend.Storage;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Storage;

public abstract class EmailSpellingMigrationTests(StoreKind store)
{
    /// <summary>The schema versions just before stored e-mail addresses were rewritten to their canonical spelling.</summary>
    private const int SqliteBeforeCanonicalSpellings = 8;

    /// <summary>
    /// Separate from the SQLite number because each store counts its own schema versions.
    /// </summary>
    private const int PostgresBeforeCanonicalSpellings = 4;

    [SkippableFact]
    public async Task Addresses_stored_before_are_rewritten_to_their_canonical_spelling_unless_that_would_join_two_accounts()
    {
        using var data = await TestData.CreateAsync(store);
        await SeedOlderSchemaAsync(data, """
            INSERT INTO users (device_id, spin_id, email, first_name, last_name, birthday, gender, country_code,
                               mobile_number, residence, facebook_id, rewards, spins, created_ms)
            VALUES
                ('00000000000000000000000000000001', 's1', 'ana@example.com', 'Ana', 'A', '1990-01-01', 'F', '1', '5550100', 'Here', '1', '[1]', 5, 0),
                ('00000000000000000000000000000002', 's2', U&'\FF41na@example.com', 'Ana', 'B', '1990-01-01', 'F', '1', '5550100', 'Here', '2', '[1]', 5, 0),
                ('00000000000000000000000000000003', 's3', U&'\FF42ob@example.com', 'Bob', 'C', '1990-01-01', 'M', '1', '5550100', 'Here', '3', '[1]', 5, 0),
                ('00000000000000000000000000000004', 's4', U&'zoe\200B@example.com', 'Zoe', 'D', '1990-01-01', 'F', '1', '5550100', 'Here', '4', '[1]', 5, 0),
                ('00000000000000000000000000000005', 's5', U&'jos\00E9@example.com', 'Jose', 'E', '1990-01-01', 'M', '1', '5550100', 'Here', '5', '[1]', 5, 0)
            """);

        // The setting allows the sign-ins below, which send nothing but an e-mail address.
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?> { ["Backend:SignIn:AllowEmailOnly"] = "true" }, data: data);

        Assert.Equal("ana@example.com", await EmailOfAsync(data, "s1"));
        Assert.Equal("\uFF41na@example.com", await EmailOfAsync(data, "s2"));
        Assert.Equal("bob@example.com", await EmailOfAsync(data, "s3"));
        Assert.Equal("zoe\u200B@example.com", await EmailOfAsync(data, "s4"));
        Assert.Equal("jos\u00E9@example.com", await EmailOfAsync(data, "s5"));

        // The lookalike of an existing address and the rewritten one are found as the one account they now name.
        var (_, ana) = await backend.PostJsonAsync("/main/signin", new { email = "\uFF41na@example.com" });
        var (_, bob) = await backend.PostJsonAsync("/main/signin", new { email = "\uFF22OB@example.com" });
        // s2 is stored with exactly the spelling that was sent, yet account 1 answers, so the
        // address is brought to its canonical form before the lookup.
        Assert.Equal("00000000000000000000000000000001", ana.GetProperty("device_id").GetString());
        // The sent address has a fullwidth capital B and capital letters, so this match needs both
        // width and case to be folded.
        Assert.Equal("00000000000000000000000000000003", bob.GetProperty("device_id").GetString());
    }

    private async Task SeedOlderSchemaAsync(TestData data, string insert)
    {
        if (store == StoreKind.Postgres)
        {
            // The version argument stops the schema at the older step. The connection is disposed
            // of on return, before the backend opens the same database.
            await using var old = PostgresDatabase.Open(data.Postgres!, poolSize: 1, version: PostgresBeforeCanonicalSpellings);
            await old.WriteAsync(async db => await db.ExecuteAsync(insert));
            return;
        }

        System.IO.Directory.CreateDirectory(data.Directory);
        using (var old = SqliteDatabase.OpenConnection(data.SqliteFile, version: SqliteBeforeCanonicalSpellings))
        using (var command = old.CreateCommand())
        {
            // SQLite spells a code point as char(n) instead of PostgreSQL's U&'\XXXX'.
            command.CommandText = System.Text.RegularExpressions.Regex.Replace(
                insert, @"U&'([^']*)'", m => "'" + System.Text.RegularExpressions.Regex.Replace(
                    m.Groups[1].Value, @"\\([0-9A-F]{4})", c => "' || char(" + int.Parse(c.Groups[1].Value, NumberStyles.HexNumber, CultureInfo.InvariantCulture) + ") || '") + "'");
            command.ExecuteNonQuery();
        }

        // Disposing of a connection returns it to the pool with the file still open, so the pool
        // is emptied before the backend opens the file.
        SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// Reads the column straight from the store, so the test sees the spelling as saved and not one
    /// the backend has worked on.
    /// </summary>
    private static async Task<string?> EmailOfAsync(TestData data, string spinId) =>
        (string?)await data.ScalarAsync("SELECT email FROM users WHERE spin_id = @s", ("@s", spinId));
}

public sealed class EmailSpellingMigrationTestsOnSqlite() : EmailSpellingMigrationTests(StoreKind.Sqlite);

public sealed class EmailSpellingMigrationTestsOnPostgres() : EmailSpellingMigrationTests(StoreKind.Postgres);

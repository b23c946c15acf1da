/*
 * Checks that a database written under the schema with a separate sessions table keeps its tokens
 * working after migration, on both SQLite and PostgreSQL. WriteEarlierSchemaAsync opens the store
 * at the older version and inserts one user with three session rows. The test then starts a
 * backend, which migrates them, and presents token texts built from the same sequence numbers and
 * nonces. The stored rows and the texts must agree on user id, sequence number and nonce, so a
 * change to one needs the same change in the other.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using PelkoSpin.Backend.Sessions;
using PelkoSpin.Backend.Storage;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Storage;

/// <summary>Session tokens issued while they had a table of their own go on working once they live in the user's row.</summary>
public sealed class SessionMigrationTests
{
    private const string Device = "0123456789abcdef0123456789abcdef";

    /// <summary>The schema versions just before each user's session tokens moved into the user's row.</summary>
    private const int SqliteBeforeTokensInUserRows = 7;

    private const int PostgresBeforeTokensInUserRows = 3;

    /// <summary>
    /// The three nonces are 16 bytes long and share no byte value: 1 to 16, 101 to 116 and 201 to
    /// 216, the last still fitting into a byte.
    /// </summary>
    private static readonly byte[] NewestNonce = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
    private static readonly byte[] OlderNonce = Enumerable.Range(101, 16).Select(i => (byte)i).ToArray();
    private static readonly byte[] EndedNonce = Enumerable.Range(201, 16).Select(i => (byte)i).ToArray();

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Tokens_of_the_earlier_schema_are_still_accepted_and_ended_ones_still_refused(StoreKind store)
    {
        using var data = await TestData.CreateAsync(store);
        // Expiry times are set relative to the test backend's start time, not to the machine's
        // clock. The ended token's time lies 1 ms before it, the overlapping one's 20 seconds
        // after.
        var start = TestBackend.Start.ToUnixTimeMilliseconds();
        // Token 9 is the newest, 8 is inside its overlap, 7 has ended.
        (long Seq, byte[] Nonce, long Until)[] rows = [(9, NewestNonce, start + 86_400_000), (8, OlderNonce, start + 20_000), (7, EndedNonce, start - 1)];
        await WriteEarlierSchemaAsync(data, rows);

        await using var backend = await TestBackend.StartAsync(store, data: data);
        // Derives the key from the test backend's signing key, so that the texts made here carry
        // signatures the backend accepts.
        using var tokens = new SessionTokens(
            HMACSHA256.HashData(Encoding.UTF8.GetBytes(TestBackend.SigningKey), "pelko-spin session tokens"u8), TimeSpan.FromDays(1), TimeSpan.FromSeconds(30));
        var newest = tokens.Text(new IssuedToken(1, 9, NewestNonce));

        // User id 1 is the only user's, the first row of an empty table. The refused request must
        // not use a spin, as the counts below start from the full 9.
        var (_, ended) = await new Session(backend, Device, "abc", tokens.Text(new IssuedToken(1, 7, EndedNonce))).SendRawAsync(HttpMethod.Get, "/spin/start");
        JsonAssert.Error(ended, "invalid_session");

        // The token in its overlap answers the newest again; the newest rotates to token 10.
        var older = new Session(backend, Device, "abc", tokens.Text(new IssuedToken(1, 8, OlderNonce)));
        Assert.Equal(8, (await older.StartAsync()).GetProperty("remaining_spins").GetInt32());
        // The session has replaced its older token with the one from the response, which must
        // equal the text built here from the newest row.
        Assert.Equal(newest, older.Token);
        var session = new Session(backend, Device, "abc", newest);
        Assert.Equal(7, (await session.StartAsync()).GetProperty("remaining_spins").GetInt32());
        Assert.NotEqual(newest, session.Token);
        // Starting from 9 spins, the accepted starts leave 8, 7 and 6. This last one is sent with
        // the rotated token, which proves that the new token works too.
        Assert.Equal(6, (await session.StartAsync()).GetProperty("remaining_spins").GetInt32());
    }

    private static async Task WriteEarlierSchemaAsync(TestData data, (long Seq, byte[] Nonce, long Until)[] rows)
    {
        const string User =
            """
            INSERT INTO users (device_id, spin_id, email, first_name, last_name, birthday, gender, country_code,
                               mobile_number, residence, facebook_id, rewards, spins, created_ms)
            VALUES (@device, 'abc', 'old@example.com', 'Old', 'User', '1990-01-01', 'M', '1', '5550100', 'Here', '123',
                    '[0,0,0,0,0,0,0,0]', 9, 0)
            """;
        const string SessionRow =
            "INSERT INTO sessions (user_id, slot, seq, nonce, valid_until_ms) VALUES (1, @slot, @seq, @nonce, @until)";
        if (data.Store == StoreKind.Sqlite)
        {
            // SQLite creates a missing database file but not its directory.
            Directory.CreateDirectory(data.Directory);
            // The using declaration closes this connection when the method returns, before the
            // test starts the backend on the same file.
            using var old = SqliteDatabase.OpenConnection(Path.Combine(data.Directory, "pelko-spin.db"), SqliteBeforeTokensInUserRows);
            Run(old, User, ("@device", Device));
            foreach (var (seq, nonce, until) in rows)
            {
                // The slot is the sequence number modulo the number of live tokens. Consecutive
                // numbers such as 9, 8 and 7 get different slots as long as that number is at
                // least 3.
                Run(old, SessionRow, ("@slot", seq % SessionTokens.LiveTokensPerUser), ("@seq", seq), ("@nonce", nonce), ("@until", until));
            }

            return;
        }

        await using var database = PostgresDatabase.Open(data.Postgres!, poolSize: 1, version: PostgresBeforeTokensInUserRows);
        await database.WriteAsync(async db =>
        {
            await db.ExecuteAsync(User, ("@device", Device));
            foreach (var (seq, nonce, until) in rows)
            {
                // The remainder of a long is a long, so the cast makes the slot a 32-bit parameter
                // here.
                await db.ExecuteAsync(SessionRow, ("@slot", (int)(seq % SessionTokens.LiveTokensPerUser)), ("@seq", seq), ("@nonce", nonce), ("@until", until));
            }

            return true;
        });
    }

    /// <summary>
    /// Makes a new command per call, so parameters of an earlier row do not pile up on the next
    /// one.
    /// </summary>
    private static void Run(SqliteConnection connection, string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            command.Parameters.AddWithValue(name, value);
        }

        command.ExecuteNonQuery();
    }
}

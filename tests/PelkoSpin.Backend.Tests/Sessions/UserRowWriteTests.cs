using Microsoft.Data.Sqlite;
using PelkoSpin.Backend.Sessions;
using PelkoSpin.Backend.Storage;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Sessions;

public sealed class UserRowWriteTests
{
    [Fact]
    public async Task The_tokens_are_written_once_with_the_operations_update_or_else_on_their_own()
    {
        var directory = Path.Combine(Path.GetTempPath(), "pelko-backend-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        try
        {
            await using var database = SqliteDatabase.Open(Path.Combine(directory, "pelko-spin.db"));
            var (withUpdate, alone, refusals) = await database.WriteAsync(db =>
            {
                // Makes two alike users with 5 spins. In a new file they get the ids 1 and 2,
                // which the writes below rely on.
                db.Execute(
                    """
                    INSERT INTO users (device_id, spin_id, email, first_name, last_name, birthday, gender, country_code,
                                       mobile_number, residence, facebook_id, rewards, spins, created_ms)
                    SELECT 'device-' || n, 'spin-' || n, 'user' || n || '@example.com', 'First', 'Last', '1990-01-01', 'F',
                           '63', '5550100', 'Here', 'picture-' || n, '[0,5,0,10,0,20,0,50]', 5, 0
                    FROM (SELECT 1 AS n UNION ALL SELECT 2)
                    """);

                var first = new UserRowWrite(db, 1, [1, 2, 3]);
                first.Update("UPDATE users SET spins = spins - 1, sessions = @sessions WHERE id = @user");
                // The tokens went out with the update, so Finish has nothing left to do. Row 1
                // ends with 4 spins and the bytes 010203.
                first.Finish();

                var refused = new List<string>();
                // Refused updates write nothing; then the tokens go on their own, and only once.
                var second = new UserRowWrite(db, 2, [4]);
                try
                {
                    second.Update("UPDATE users SET spins = spins - 1 WHERE id = @user");
                }
                catch (ArgumentException)
                {
                    refused.Add("no sessions");
                }

                second.Finish();
                try
                {
                    // Finish has already written the byte 04, so a second write of the same tokens
                    // must throw.
                    second.Update("UPDATE users SET sessions = @sessions WHERE id = @user");
                }
                catch (InvalidOperationException)
                {
                    refused.Add("twice");
                }

                return (Row(db, 1), Row(db, 2), refused);
            });

            Assert.Equal("4 010203", withUpdate);
            Assert.Equal("5 04", alone);
            Assert.Equal(["no sessions", "twice"], refusals);
        }
        finally
        {
            // Pooled connections keep the database file open, which on Windows would stop the
            // directory from being deleted.
            SqliteConnection.ClearAllPools();
            TestBackend.TryDelete(directory);
        }
    }

    /// <summary>
    /// Joins the spins and the session bytes in hex, so that one string such as "4 010203" shows
    /// both halves of the write.
    /// </summary>
    private static string Row(Db db, long id)
    {
        using var reader = db.Reader("SELECT spins, hex(sessions) FROM users WHERE id = @id", ("@id", id));
        reader.Read();
        return $"{reader.GetInt64(0)} {reader.GetString(1)}";
    }
}

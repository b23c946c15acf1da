/*
 * Runs UserTransaction inside Database.WriteAsync against one seeded user and checks what the row
 * holds afterwards. Each test seeds the row with SeedAsync, changes it through the transaction,
 * closes the database and reads the row back as one line of text with RowAsync. That line mixes
 * changed and untouched columns, so it shows a lost write as well as an unwanted one. The last
 * test checks that a misused transaction throws and that its credit is rolled back.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using PelkoSpin.Backend.Accounts;
using PelkoSpin.Backend.Sessions;
using PelkoSpin.Backend.Storage;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Sessions;

/// <summary>A request's transaction writes the user's row once: exactly the columns it changed, on either store.</summary>
public sealed class UserTransactionTests
{
    /// <summary>
    /// Both the seeded device_id and the key FindForRequestAsync looks the user up by, so the two
    /// have to stay the same.
    /// </summary>
    private const string Device = "0123456789abcdef0123456789abcdef";

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task Save_writes_the_changed_columns_the_credit_and_the_tokens_and_leaves_the_rest(StoreKind store)
    {
        using var data = await TestData.CreateAsync(store);
        // The inner block disposes of the database before RowAsync reads, so the assertion sees
        // what was committed.
        await using (var database = Open(data))
        {
            await SeedAsync(database);
            await database.WriteAsync(async db =>
            {
                var unit = new UserTransaction(db, (await UserStore.FindForRequestAsync(db, Device))!, TestBackend.Start);
                // Three columns change: spins go from the seeded 5 to 4, and the video day and the
                // open wins get values.
                unit.User = unit.User with { Spins = unit.User.Spins - 1, VideoDay = "2026-03-14", OpenWins = 2 };
                // Credits add up within the transaction: 2.5 + 5 = 7.5, which RowAsync prints as
                // 75. A later credit replacing the earlier one would print 50.
                unit.CreditBalance(2.5);
                unit.CreditBalance(5);
                unit.Sessions.Issue(1, new byte[16], 99);
                unit.Save();
                return true;
            });
        }

        // In order: 4 spins, the video day, 2 open wins, a balance of 7.5 times ten, the seeded
        // end_spin_count of 3 that nothing touched, and a sessions value of length 32.
        Assert.Equal("4 2026-03-14 2 75 3 32", await RowAsync(data));
    }

    [SkippableTheory]
    [InlineData(StoreKind.Sqlite)]
    [InlineData(StoreKind.Postgres)]
    public async Task A_transaction_that_changed_nothing_writes_nothing_and_one_that_failed_keeps_nothing(StoreKind store)
    {
        using var data = await TestData.CreateAsync(store);
        await using (var database = Open(data))
        {
            await SeedAsync(database);
            await database.WriteAsync(async db =>
            {
                var unit = new UserTransaction(db, (await UserStore.FindForRequestAsync(db, Device))!, TestBackend.Start);
                // The same values again are no change.
                unit.User = unit.User with { Spins = 5 };
                unit.Save();
                return true;
            });
            // The type argument is written out because this lambda throws and never returns a
            // value, so the compiler couldn't infer one.
            await Assert.ThrowsAsync<InvalidOperationException>(() => database.WriteAsync<bool>(async db =>
            {
                var unit = new UserTransaction(db, (await UserStore.FindForRequestAsync(db, Device))!, TestBackend.Start);
                // Had this save survived the exception, the row would read "0 - 0 10 3 0".
                unit.User = unit.User with { Spins = 0 };
                unit.CreditBalance(1);
                unit.Save();
                // A statement after the save fails the transaction, and the save with it.
                await db.ExecuteAsync("SELECT 1");
                throw new InvalidOperationException("the operation failed after its save");
            }));
        }

        // The seeded values: 5 spins, no video day, no open wins, no balance, an end_spin_count of
        // 3 and no sessions.
        Assert.Equal("5 - 0 0 3 0", await RowAsync(data));
    }

    [Theory]
    [InlineData("another user's row")]
    [InlineData("a second save")]
    [InlineData("a change after the save")]
    [InlineData("a credit after the save")]
    public async Task A_transaction_changes_its_own_users_row_and_writes_it_once(string misuse)
    {
        using var data = await TestData.CreateAsync(StoreKind.Sqlite);
        await using (var database = Open(data))
        {
            await SeedAsync(database);

            await Assert.ThrowsAsync<InvalidOperationException>(() => database.WriteAsync(async db =>
            {
                var unit = new UserTransaction(db, (await UserStore.FindForRequestAsync(db, Device))!, TestBackend.Start);
                unit.CreditBalance(3);
                // The three "after the save" cases need a first save that succeeds. The
                // foreign-row case leaves it out, so its exception must come without any save
                // having been asked for.
                if (misuse != "another user's row")
                {
                    unit.Save();
                }

                switch (misuse)
                {
                    case "another user's row": unit.User = unit.User with { Id = unit.User.Id + 1 }; break;
                    case "a second save": unit.Save(); break;
                    case "a change after the save": unit.User = unit.User with { Spins = 1 }; break;
                    // Handles "a credit after the save", and would also take any label added
                    // without a case of its own.
                    default: unit.CreditBalance(1); break;
                }

                return true;
            }));
        }

        // Nothing of the refused transaction stays: no credit, however often it was asked for.
        Assert.Equal("5 - 0 0 3 0", await RowAsync(data));
    }

    /// <summary>
    /// Picks the store by whether the test data holds a PostgreSQL database. The caller owns the
    /// result and disposes of it.
    /// </summary>
    private static Database Open(TestData data)
    {
        if (data.Postgres is { } postgres)
        {
            return PostgresDatabase.Open(postgres, poolSize: 2);
        }

        // SQLite creates a missing file but not a missing directory.
        Directory.CreateDirectory(data.Directory);
        return SqliteDatabase.Open(data.SqliteFile);
    }

    /// <summary>
    /// Sets spins and end_spin_count to 5 and 3 so that an overwritten column would show. The video
    /// day, open wins, balance and sessions are left to their column defaults, which RowAsync
    /// prints as "-", 0, 0 and 0.
    /// </summary>
    private static Task<int> SeedAsync(Database database) =>
        database.WriteAsync(db => db.ExecuteAsync(
            $"""
            INSERT INTO users (device_id, spin_id, email, first_name, last_name, birthday, gender, country_code,
                               mobile_number, residence, facebook_id, rewards, spins, end_spin_count, created_ms)
            VALUES ('{Device}', 'abc', 'user@example.com', 'First', 'Last', '1990-01-01', 'M',
                    '1', '5550100', 'Here', '123', '[1,2,3,4,5,6,7,8]', 5, 3, 0)
            """));

    private static async Task<string> RowAsync(TestData data)
    {
        // The COALESCE calls are needed because joining NULL with || makes the whole text NULL.
        // The balance is multiplied by ten and cast to an integer so that both stores print 7.5
        // the same way. There is no WHERE clause, so the table must hold just the seeded user.
        var text = await data.ScalarAsync(
            "SELECT spins || ' ' || COALESCE(video_day, '-') || ' ' || open_wins || ' ' || CAST(pelko_balance * 10 AS INTEGER) || ' ' || end_spin_count " +
            "|| ' ' || COALESCE(length(sessions), 0) FROM users");
        // Pooled connections keep the SQLite file open, which can stop the test data from being
        // deleted afterwards.
        SqliteConnection.ClearAllPools();
        return Convert.ToString(text, CultureInfo.InvariantCulture)!;
    }
}

/*
 * Runs the PostgreSQL store against a real server, both through whole backends started by
 * TestBackend and directly through PostgresDatabase.Open. The migration tests prepare a database
 * with an early or altered schema, start a backend on it, and read the outcome back through
 * TestData or the backend. The others cover unusable settings, an outage, the pool's limit,
 * deadlocks, statements deferred to the commit, and index definitions. Tests take their data from
 * TestData and dispose the databases and backends using it first, since using declarations unwind
 * in reverse order.
 */
using System.Globalization;
using PelkoSpin.Backend.Hosting;
using PelkoSpin.Backend.Storage;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Storage;

public sealed class PostgresStoreTests
{
    [SkippableFact]
    public async Task Instances_starting_together_on_an_empty_database_migrate_it_once_and_share_it()
    {
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        // The four starts run concurrently over the same TestData, so they compete to migrate one
        // empty database. Awaiting them in turn would let the first finish before the second
        // looked, and the race would go untested.
        var backends = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => TestBackend.StartAsync(StoreKind.Postgres, data: data)));
        try
        {
            Assert.Equal(PostgresMigrations.LatestVersion, Number(await backends[0].ScalarAsync("SELECT MAX(version) FROM schema_version")));
            // Together with the maximum above, a single row shows that the racing instances did
            // not record the migration once apiece.
            Assert.Equal(1, Number(await backends[0].ScalarAsync("SELECT COUNT(*) FROM schema_version")));

            // A user signed up on one instance plays on another.
            var session = await backends[3].LoginAsync(await backends[0].SignUpAsync());
            // The account was made on instance 0, the login went to instance 3 and this request
            // goes to instance 1, so it succeeds only if user and session are read from the shared
            // database. A new player's first start leaves 4 spins.
            Assert.Equal(4, (await session.SendAsync(HttpMethod.Get, "/spin/start", via: backends[1])).GetProperty("remaining_spins").GetInt32());
        }
        finally
        {
            // Runs even when an assertion fails, and before the using declaration releases the
            // database the backends are connected to.
            foreach (var backend in backends)
            {
                await backend.DisposeAsync();
            }
        }
    }

    [SkippableFact]
    public async Task A_database_of_the_first_schema_is_brought_up_to_date_keeping_users_and_open_spins()
    {
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        // Passing version 1 stops the migrations at the first schema, which the assertion inside
        // this block confirms. The block closes the connection before the backend opens the same
        // database.
        await using (var old = PostgresDatabase.Open(data.Postgres!, poolSize: 1, version: 1))
        {
            // The spin row refers to the user by selecting its id, and is inserted without saying
            // whether it was settled. The user row gives no count of open wins, so the value
            // checked at the end has to be worked out by the migration.
            await old.WriteAsync(db => db.ExecuteAsync(
                """
                INSERT INTO users (device_id, spin_id, email, first_name, last_name, birthday, gender, country_code,
                                   mobile_number, residence, facebook_id, rewards, spins, created_ms)
                VALUES ('0123456789abcdef0123456789abcdef', 'abc', 'old@example.com', 'Old', 'User', '1990-01-01', 'M',
                        '1', '5550100', 'Here', '123', '[1,2,3,4,5,6,7,8]', 9, 0);
                INSERT INTO spins (user_id, reward, started_ms) SELECT id, 25, 10 FROM users;
                """));
            Assert.Equal(1, Number(await data.ScalarAsync("SELECT version FROM schema_version")));
        }

        // Starting a backend is enough to migrate the database, so it is disposed at once and the
        // results are read through the test data's own connection.
        await (await TestBackend.StartAsync(StoreKind.Postgres, data: data)).DisposeAsync();

        Assert.Equal(PostgresMigrations.LatestVersion, Number(await data.ScalarAsync("SELECT version FROM schema_version")));
        Assert.Equal(9, Number(await data.ScalarAsync("SELECT spins FROM users WHERE email = 'old@example.com'")));
        // One spin with reward 25 was stored, so the count derived for its user is 1, while the 9
        // remaining spins checked above are carried over unchanged.
        Assert.Equal(1, Number(await data.ScalarAsync("SELECT open_wins FROM users WHERE email = 'old@example.com'")));
    }

    [SkippableFact]
    public async Task A_database_of_a_newer_schema_is_refused()
    {
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        await using (var first = await TestBackend.StartAsync(StoreKind.Postgres, data: data))
        {
            // RETURNING gives the update a result to read, which lets it go through the scalar
            // helper. The first backend has already migrated the database, so 99 replaces the real
            // version just before the second start reads it.
            await first.ScalarAsync("UPDATE schema_version SET version = 99 RETURNING version");
        }

        var failure = await Assert.ThrowsAsync<BackendConfigurationException>(() => TestBackend.StartAsync(StoreKind.Postgres, data: data));

        Assert.Contains("newer", failure.Message, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_won_spin_left_open_in_a_database_of_the_first_schema_is_credited_on_its_users_next_login()
    {
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        const string device = "0123456789abcdef0123456789abcdef";
        await using (var old = PostgresDatabase.Open(data.Postgres!, poolSize: 1, version: 1))
        {
            await old.WriteAsync(async db =>
            {
                // Returns the new user's id so that both spins below can refer to it. The row also
                // claims 2 open losses, which the login has to bring down to 0.
                var user = await db.ScalarInt64Async(
                    $"""
                    INSERT INTO users (device_id, spin_id, email, first_name, last_name, birthday, gender, country_code,
                                       mobile_number, residence, facebook_id, rewards, spins, open_losses, created_ms)
                    VALUES ('{device}', 'abc', 'old@example.com', 'Old', 'User', '1990-01-01', 'M',
                            '1', '5550100', 'Here', '123', '[1,2,3,4,5,6,7,8]', 9, 2, 0)
                    RETURNING id
                    """);
                // The two spins differ in their settled flag: the one worth 50 is still open, the
                // one worth 25 is already settled. Their different rewards make it visible in the
                // balance which of them was credited.
                await db.ExecuteAsync("INSERT INTO spins (user_id, reward, settled, started_ms) VALUES (@user, 50, 0, 10)", ("@user", user));
                return await db.ExecuteAsync("INSERT INTO spins (user_id, reward, settled, started_ms) VALUES (@user, 25, 1, 20)", ("@user", user));
            });
        }

        await using var backend = await TestBackend.StartAsync(StoreKind.Postgres, data: data);
        // Checked before the login: the migration alone has counted the unsettled spin and left
        // out the settled one, which would have made it 2.
        Assert.Equal(1, await backend.OpenWinsAsync("abc"));

        var (_, login) = await backend.LoginRawAsync(device);

        Assert.False(login.TryGetProperty("error", out _), login.ToString());
        // Only the open spin is paid out. Crediting the settled one as well would give 75.
        Assert.Equal(50, await backend.PelkoBalanceAsync("abc"));
        Assert.Equal(0, await backend.OpenWinsAsync("abc"));
        Assert.Equal(0, await backend.OpenLossesAsync("abc"));
    }

    /// <summary>
    /// The first string is well formed but points at a port where no server is expected, so it
    /// fails on connecting; the second has a port that is not a number and the third a misspelt
    /// keyword, so they fail on parsing. All of them carry the same password, which must not reach
    /// the message. No PostgreSQL server is needed, so this is a plain theory that is not skipped.
    /// </summary>
    [Theory]
    [InlineData("Host=127.0.0.1;Port=1;Username=pelko;Password=secret-word;Timeout=3")]
    [InlineData("Host=127.0.0.1;Port=not-a-port;Password=secret-word")]
    [InlineData("Hots=127.0.0.1;Password=secret-word")]
    public async Task An_unusable_connection_string_stops_the_start_naming_the_setting_but_not_the_password(string connectionString)
    {
        var failure = await Assert.ThrowsAsync<BackendConfigurationException>(() => TestBackend.StartAsync(
            StoreKind.Sqlite, new Dictionary<string, string?> { ["Backend:Postgres"] = connectionString }));

        Assert.StartsWith("Backend:Postgres", failure.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("secret-word", failure.Message, StringComparison.Ordinal);
        // The message has to stay on one line, even where the underlying error text spans several.
        Assert.DoesNotContain('\n', failure.Message);
    }

    [SkippableFact]
    public async Task While_the_database_is_down_requests_answer_503_and_the_instance_recovers_when_it_is_back()
    {
        var binaries = PostgresCluster.FindBinaries();
        // Skip.If ends the test by throwing, so the code below runs only with binaries found.
        Skip.If(binaries is null, "no PostgreSQL server tools are installed (Debian package postgresql)");
        // The test stops its server, so it starts a cluster of its own rather than disturbing one
        // that other tests may use. Disposal runs backwards: backend, data, then cluster.
        await using var cluster = await PostgresCluster.StartNewAsync(binaries);
        using var data = TestData.OnPostgres(cluster.ConnectionString);
        await using var backend = await TestBackend.StartAsync(StoreKind.Postgres, data: data);
        var session = await backend.NewPlayerAsync();
        // Uses one spin before the outage, which fixes the count that the recovery is compared
        // with.
        Assert.Equal(4, (await session.StartAsync()).GetProperty("remaining_spins").GetInt32());

        // With the server stopped, a health check, a spin of a logged-in player and a fresh login
        // are tried in turn. All three must answer 503 with an error body instead of hanging or
        // dropping the request.
        await cluster.StopAsync();
        var (healthStatus, health) = await backend.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/health"));
        var (startStatus, start) = await session.SendRawAsync(HttpMethod.Get, "/spin/start");
        var (loginStatus, login) = await backend.LoginRawAsync(session.DeviceId);

        Assert.Equal([503, 503, 503], new[] { healthStatus, startStatus, loginStatus });
        JsonAssert.Error(health, "server_error");
        JsonAssert.Error(start, "server_error");
        JsonAssert.Error(login, "server_error");

        await cluster.StartAsync();
        var (healthAfter, _) = await backend.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/health"));
        // The same backend and the same session carry on after the restart, with no new start or
        // login.
        var after = await session.StartAsync();

        Assert.Equal(200, healthAfter);
        Assert.False(after.TryGetProperty("error", out _), after.ToString());
        // 4 spins were left before the outage and this start takes one, giving 3. A result of 2
        // would mean that the start answered with 503 had still used up a spin.
        Assert.Equal(3, after.GetProperty("remaining_spins").GetInt32());
        Assert.Contains(backend.Logs.Lines, line => line.StartsWith("Warning", StringComparison.Ordinal) && line.Contains("503", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task Operations_beyond_the_pools_size_wait_for_a_connection_and_all_commit()
    {
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        await using var database = PostgresDatabase.Open(data.Postgres!, poolSize: 2);
        await database.WriteAsync(db => db.ExecuteAsync("CREATE TABLE held (id INTEGER PRIMARY KEY)"));
        // Counts the callbacks running at this moment, while the variable below keeps the highest
        // count reached. Callbacks may run on several threads at once, hence the interlocked
        // updates.
        var inFlight = 0;
        var most = 0;

        await Task.WhenAll(Enumerable.Range(1, 12).Select(id => database.WriteAsync(async db =>
        {
            var now = Interlocked.Increment(ref inFlight);
            InterlockedMax(ref most, now);
            // Selecting from pg_sleep keeps the statement, and with it the connection, busy for 50
            // ms, so that the twelve operations really do compete for two connections.
            await db.ExecuteAsync("INSERT INTO held (id) SELECT @id FROM pg_sleep(0.05)", ("@id", id));
            Interlocked.Decrement(ref inFlight);
            return true;
        })));

        Assert.Equal(12, Number(await data.ScalarAsync("SELECT COUNT(*) FROM held")));
        // The upper bound is the pool's size: a third callback must not begin while two hold
        // connections. The lower bound of 1 tolerates a run in which no two happened to overlap.
        Assert.InRange(most, 1, 2);
    }

    [SkippableFact]
    public async Task An_operation_chosen_as_a_deadlocks_victim_runs_again_and_both_commit()
    {
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        await using var database = PostgresDatabase.Open(data.Postgres!, poolSize: 4);
        await database.WriteAsync(db => db.ExecuteAsync("CREATE TABLE crossed (id INTEGER PRIMARY KEY, hits INTEGER NOT NULL)"));
        await database.WriteAsync(db => db.ExecuteAsync("INSERT INTO crossed (id, hits) VALUES (1, 0), (2, 0)"));
        // Continuations run asynchronously so that signalling does not run the other operation's
        // next statement inline, inside the call that sets the result.
        var firstLocked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var secondLocked = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var runs = 0;

        // Each takes one row, waits until the other has taken the other row, then asks for it: a circle that
        // PostgreSQL breaks by failing one of them.
        Task<bool> Crossing(int mine, int theirs, TaskCompletionSource locked, TaskCompletionSource other) => database.WriteAsync(async db =>
        {
            // Counts attempts rather than operations, because the store calls this callback again
            // after a deadlock.
            Interlocked.Increment(ref runs);
            await db.ExecuteAsync("UPDATE crossed SET hits = hits + 1 WHERE id = @id", ("@id", mine));
            // The victim passes here a second time with its signal already set. TrySetResult
            // tolerates that, where SetResult would throw. The wait below then returns at once, so
            // the second attempt cannot stall.
            locked.TrySetResult();
            await other.Task;
            await db.ExecuteAsync("UPDATE crossed SET hits = hits + 1 WHERE id = @id", ("@id", theirs));
            return true;
        });

        // The rows and the signals are both swapped between the two calls, so each operation waits
        // for the other's first lock.
        await Task.WhenAll(Crossing(1, 2, firstLocked, secondLocked), Crossing(2, 1, secondLocked, firstLocked));

        // Two first attempts plus one rerun of the victim. A count of 2 would mean that no
        // deadlock arose.
        Assert.Equal(3, runs);
        // Each row is updated once by each operation. Had the victim's first update survived its
        // rollback, one row would show 3.
        Assert.Equal("2,2", await data.ScalarAsync("SELECT string_agg(hits::text, ',' ORDER BY id) FROM crossed"));
    }

    [SkippableFact]
    public async Task Statements_sent_with_the_commit_are_committed_and_seen_by_a_later_statement_of_their_transaction()
    {
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        await using var database = PostgresDatabase.Open(data.Postgres!, poolSize: 1);
        await database.WriteAsync(db => db.ExecuteAsync("CREATE TABLE later_rows (id INTEGER PRIMARY KEY, note TEXT NOT NULL)"));

        var seen = await database.WriteAsync(async db =>
        {
            // ExecuteLater returns nothing to await. The count that follows must still see this
            // row, so the deferred statement has to reach the server no later than that query.
            db.ExecuteLater("INSERT INTO later_rows (id, note) VALUES (@id, @note)", ("@id", 1), ("@note", "first"));
            var count = await db.ScalarInt64Async("SELECT COUNT(*) FROM later_rows");
            // No awaited statement follows these two, so they are left for the commit. Their order
            // matters: the update finds row 2 only after the insert has run.
            db.ExecuteLater("INSERT INTO later_rows (id, note) VALUES (@id, @note)", ("@id", 2), ("@note", "second"));
            db.ExecuteLater("UPDATE later_rows SET note = @note WHERE id = @id", ("@id", 2), ("@note", "changed"));
            return count;
        });

        Assert.Equal(1, seen);
        // "changed" shows that both statements left for the commit ran, and in the order they were
        // queued.
        Assert.Equal("first,changed", await data.ScalarAsync("SELECT string_agg(note, ',' ORDER BY id) FROM later_rows"));
    }

    [SkippableFact]
    public async Task A_failing_statement_sent_with_the_commit_fails_the_operation_commits_nothing_and_leaves_the_store_usable()
    {
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        await using var database = PostgresDatabase.Open(data.Postgres!, poolSize: 1);
        await database.WriteAsync(db => db.ExecuteAsync("CREATE TABLE later_rows (id INTEGER PRIMARY KEY)"));
        var runs = 0;

        var failure = await Assert.ThrowsAsync<Npgsql.PostgresException>(() => database.WriteAsync(async db =>
        {
            // A plain increment is enough, since attempts of a single operation follow one
            // another.
            runs++;
            await db.ExecuteAsync("INSERT INTO later_rows (id) VALUES (1)");
            db.ExecuteLater("INSERT INTO later_rows (id) VALUES (2)");
            // Repeats key 1, which the awaited insert has already taken. The error arises only
            // once the callback has returned its 0, so the write must fail despite that normal
            // return.
            db.ExecuteLater("INSERT INTO later_rows (id) VALUES (1)");
            return 0;
        }));
        // With a pool of one, this operation depends on the failed one having given back a usable
        // connection.
        var afterwards = await database.WriteAsync(async db =>
        {
            db.ExecuteLater("INSERT INTO later_rows (id) VALUES (3)");
            return await db.ScalarInt64Async("SELECT COUNT(*) FROM later_rows");
        });

        Assert.Equal(Npgsql.PostgresErrorCodes.UniqueViolation, failure.SqlState);
        // A duplicate key would fail again on every attempt, so unlike a deadlock it is reported
        // after a single run.
        Assert.Equal(1, runs);
        // Only row 3 is counted. Rows 1 and 2 went with the rollback, otherwise the count would be
        // 3.
        Assert.Equal(1, afterwards);
        Assert.Equal("3", await data.ScalarAsync("SELECT string_agg(id::text, ',') FROM later_rows"));
    }

    /// <summary>
    /// PostgreSQL updates a row in place of its old version on the same page, without touching the table's
    /// indexes, only while the update changes no indexed column: every spin changes these columns of its user's
    /// row, so an index that names one (in its columns or its condition) makes every spin write each index.
    /// </summary>
    [SkippableFact]
    public async Task No_index_of_the_users_table_names_a_column_that_every_spin_changes()
    {
        // Keep this list in step with the columns a spin writes: a column missing here can be
        // indexed without this test noticing.
        string[] changedBySpins =
        [
            "spins", "open_wins", "open_losses", "last_loss_ms", "end_spin_count", "pelko_balance", "sessions",
            "answer_start", "answer_end",
        ];
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        // Opening the database creates the current schema, and nothing else is needed, so the body
        // stays empty.
        await using (PostgresDatabase.Open(data.Postgres!, poolSize: 1))
        {
        }

        var definitions = (string)(await data.ScalarAsync(
            "SELECT string_agg(indexdef, E'\\n') FROM pg_indexes WHERE tablename = 'users' AND schemaname = current_schema()"))!;

        // Guards the check below, which would pass on any text without the listed names, even one
        // holding no index of this table.
        Assert.Contains("device_id", definitions, StringComparison.Ordinal);
        // The underscore counts as a word character, so "spins" is not found inside a longer name
        // such as "total_spins", only as a column of its own.
        Assert.All(changedBySpins, column => Assert.DoesNotMatch($@"\b{column}\b", definitions));
    }

    /// <summary>
    /// Accepts whichever integer type the driver returns: COUNT(*) arrives as a 64-bit value and an
    /// INTEGER column as a 32-bit one, and unboxing the former with an int cast would throw. A null
    /// becomes 0.
    /// </summary>
    private static int Number(object? value) => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    /// <summary>
    /// Raises target to value unless it is already as high. The exchange succeeds only if target
    /// still holds what was read; otherwise the loop reads again. With target 1 and value 2, a
    /// caller that loses to another one also writing 2 rereads 2 and stops.
    /// </summary>
    private static void InterlockedMax(ref int target, int value)
    {
        for (var seen = Volatile.Read(ref target); value > seen; seen = Volatile.Read(ref target))
        {
            if (Interlocked.CompareExchange(ref target, value, seen) == seen)
            {
                return;
            }
        }
    }
}

/*
 * Exercises SqliteDatabase's write operations against a scratch table in a database file of its
 * own. InitializeAsync creates the directory, opens the database and adds the table before a test
 * runs, and DisposeAsync takes them down afterwards. Tests pass callbacks to WriteAsync and check
 * the values read back, the errors raised or the rows left. After a failure, a further WriteAsync
 * shows that the writer still works and what the failed operation left behind.
 */
using Microsoft.Data.Sqlite;
using PelkoSpin.Backend.Storage;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Storage;

/// <summary>The SQLite writer's own statements: values in and out, refused texts, failures that leave it usable.</summary>
public sealed class SqliteWriterTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random name gives every
    /// case an empty database and lets leftovers do no harm.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "pelko-backend-tests", Guid.NewGuid().ToString("N"));
    private SqliteDatabase? database;

    /// <summary>
    /// Valid once InitializeAsync has assigned the field, which xUnit awaits before it runs the
    /// test.
    /// </summary>
    private SqliteDatabase Database => database!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(directory);
        database = SqliteDatabase.Open(Path.Combine(directory, "pelko-spin.db"));
        // The nullable unique name serves the conflict tests, and the integer primary key numbers
        // the rows from 1, which several tests rely on.
        await Database.WriteAsync(db => db.ExecuteAsync(
            "CREATE TABLE scratch (id INTEGER PRIMARY KEY, name TEXT NULL UNIQUE, amount REAL NULL, data BLOB NULL)"));
    }

    /// <summary>
    /// The order matters: the writer closes first, then the pools release connections that would
    /// keep the file open, and only then is the directory deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        await Database.DisposeAsync();
        SqliteConnection.ClearAllPools();
        TestBackend.TryDelete(directory);
    }

    /// <summary>
    /// Pairs a stored value with the value expected back. SQLite has one integer type, so the int 7
    /// returns as the long 7 and true as 1. The empty text and the empty array must come back
    /// empty, not as null.
    /// </summary>
    public static TheoryData<object?, object> StoredValues => new()
    {
        { 42L, 42L },
        { 7, 7L },
        { true, 1L },
        { 2.5, 2.5 },
        { "Żółć — ünïcode ✓", "Żółć — ünïcode ✓" },
        { "", "" },
        { new byte[] { 0, 1, 254, 255 }, new byte[] { 0, 1, 254, 255 } },
        { Array.Empty<byte>(), Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public async Task A_parameter_comes_back_as_it_was_stored(object? value, object expected)
    {
        // Selects the parameter itself, with no table between, so no column type can convert the
        // value.
        var read = await Database.WriteAsync(db => db.FirstAsync("SELECT @value AS v", row => As(row, expected), ("@value", value)));

        Assert.Equal(expected, read);
    }

    [Fact]
    public async Task Rows_are_read_by_column_name_with_nulls_told_apart()
    {
        var rows = await Database.WriteAsync(async db =>
        {
            await db.ExecuteAsync("INSERT INTO scratch (name, amount, data) VALUES (@name, @amount, @data)", ("@name", "a"), ("@amount", 1.5), ("@data", null));
            await db.ExecuteAsync("INSERT INTO scratch (name, amount, data) VALUES (@name, @amount, @data)", ("@name", null), ("@amount", null), ("@data", new byte[] { 9 }));
            // Read in another order than selected, by name.
            return await db.ListAsync(
                "SELECT id, name, amount, data FROM scratch ORDER BY id",
                row => $"{(row.IsNull("data") ? "-" : row.Bytes("data")[0])} {(row.IsNull("amount") ? "-" : row.Double("amount"))} " +
                       $"{row.NullableString("name") ?? "-"} {row.Int64("id")}");
        });

        // The first row has no data and the second no amount and no name, so every nullable column
        // is seen both as a dash and as a value.
        Assert.Equal(["- 1.5 a 1", "9 - - 2"], rows);
    }

    [Fact]
    public async Task A_query_without_rows_reads_none_and_the_statement_is_ready_again()
    {
        var (none, first, all) = await Database.WriteAsync(async db =>
        {
            await db.ExecuteAsync("INSERT INTO scratch (name) VALUES ('x'), ('y')");
            // The same text runs twice with different parameters. Were the first run's value or
            // position still in place, the second would miss "x" or start too late.
            const string Query = "SELECT name FROM scratch WHERE name <> @skip ORDER BY id";
            var none = await db.FirstAsync(Query, row => row.String("name"), ("@skip", "x"));
            var missing = await db.FirstAsync("SELECT name FROM scratch WHERE name = 'z'", row => row.String("name"));
            var all = await db.ListAsync(Query, row => row.String("name"), ("@skip", "-"));
            // The order differs from the names: the local none holds "y", the first match, and is
            // received outside as first, while missing is received as none.
            return (missing, none, all);
        });

        Assert.Null(none);
        Assert.Equal("y", first);
        Assert.Equal(["x", "y"], all);
    }

    [Theory]
    [InlineData("SELECT NULL AS v", typeof(InvalidCastException), "NULL")]
    [InlineData("SELECT 'text' AS v", typeof(InvalidCastException), "v")]
    [InlineData("SELECT 1 AS v", typeof(ArgumentException), "w")]
    public async Task A_value_read_wrongly_is_refused_clearly(string query, Type refusal, string named)
    {
        // The third case asks for column w, which its query does not select; the others read v as
        // an integer although it holds NULL or text. Any exception is caught here so that the
        // exact type can be compared below.
        var failure = await Assert.ThrowsAnyAsync<Exception>(() =>
            Database.WriteAsync(db => db.FirstAsync(query, row => (object)row.Int64(named == "w" ? "w" : "v"))));

        Assert.IsType(refusal, failure);
        Assert.Contains(named, failure.Message, StringComparison.Ordinal);
        Assert.Equal(1L, await Database.WriteAsync(db => db.ScalarInt64Async("SELECT 1")));
    }

    [Fact]
    public async Task Execute_counts_the_rows_a_statement_changed()
    {
        var changed = await Database.WriteAsync(async db =>
        {
            for (var i = 0; i < 3; i++)
            {
                await db.ExecuteAsync("INSERT INTO scratch (name) VALUES (@name)", ("@name", $"n{i}"));
            }

            // Of n0, n1 and n2, the condition leaves out n0, so 2 rows are changed.
            return await db.ExecuteAsync("UPDATE scratch SET amount = 1 WHERE name <> @name", ("@name", "n0"));
        });

        Assert.Equal(2, changed);
    }

    [Fact]
    public async Task Insert_answers_the_key_of_the_row_it_added_and_refuses_an_insert_that_added_none()
    {
        // On a taken name this statement succeeds without adding a row. SQLite's last inserted row
        // id would then still be that of an earlier insert, so returning it would name the wrong
        // row; the insert has to throw instead.
        const string Insert = "INSERT INTO scratch (name) VALUES (@name) ON CONFLICT DO NOTHING";
        var keys = await Database.WriteAsync(async db => (await db.InsertAsync(Insert, ("@name", "a")), await db.InsertAsync(Insert, ("@name", "b"))));

        await Assert.ThrowsAsync<InvalidOperationException>(() => Database.WriteAsync(db => db.InsertAsync(Insert, ("@name", "a"))));

        Assert.Equal((1L, 2L), keys);
        Assert.Equal(2L, await Database.WriteAsync(db => db.ScalarInt64Async("SELECT id FROM scratch WHERE name = 'b'")));
    }

    [Fact]
    public async Task A_parameter_left_without_a_value_is_named_in_the_error()
    {
        // The amount column accepts NULL, so the database would not object to the gap by itself.
        // The error has to come from the check of the parameters.
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            Database.WriteAsync(db => db.ExecuteAsync("INSERT INTO scratch (name, amount) VALUES (@name, @amount)", ("@name", "x"))));

        Assert.Contains("@amount", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_text_of_two_statements_is_refused_and_runs_neither()
    {
        await Assert.ThrowsAsync<ArgumentException>(() => Database.WriteAsync(db =>
            db.ExecuteAsync("INSERT INTO scratch (name) VALUES ('one'); INSERT INTO scratch (name) VALUES ('two')")));

        // Zero rows show that the text was refused before its first statement ran, not after.
        Assert.Equal(0L, await Database.WriteAsync(db => db.ScalarInt64Async("SELECT COUNT(*) FROM scratch")));
    }

    [Fact]
    public async Task A_value_of_an_unknown_kind_is_refused_by_name()
    {
        var failure = await Assert.ThrowsAsync<ArgumentException>(() =>
            Database.WriteAsync(db => db.ExecuteAsync("INSERT INTO scratch (name) VALUES (@name)", ("@name", new Uri("http://x")))));

        Assert.Contains("Uri", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_failing_statement_surfaces_as_SQLite_s_error_and_leaves_the_writer_usable()
    {
        const string Insert = "INSERT INTO scratch (name) VALUES (@name)";
        await Database.WriteAsync(db => db.ExecuteAsync(Insert, ("@name", "taken")));

        // Breaks the unique constraint on name. The insert that follows must go through, leaving
        // two rows in all.
        var failure = await Assert.ThrowsAsync<SqliteException>(() => Database.WriteAsync(db => db.ExecuteAsync(Insert, ("@name", "taken"))));
        await Database.WriteAsync(db => db.ExecuteAsync(Insert, ("@name", "free")));

        Assert.Equal(19, failure.SqliteErrorCode); // SQLITE_CONSTRAINT
        Assert.Equal(2L, await Database.WriteAsync(db => db.ScalarInt64Async("SELECT COUNT(*) FROM scratch")));
    }

    [Fact]
    public async Task A_failing_operation_rolls_back_its_own_writes_only()
    {
        const string Insert = "INSERT INTO scratch (name) VALUES (@name)";
        // Both operations are handed over before either is awaited, so the failing one can be
        // waiting right behind the good one, or even share its work, and must still undo no more
        // than its own insert.
        var kept = Database.WriteAsync(db => db.ExecuteAsync(Insert, ("@name", "kept")));
        var failed = Database.WriteAsync<int>(async db =>
        {
            await db.ExecuteAsync(Insert, ("@name", "rolled back"));
            throw new InvalidOperationException("the operation failed");
        });

        await kept;
        await Assert.ThrowsAsync<InvalidOperationException>(() => failed);
        var names = await Database.WriteAsync(db => db.ListAsync("SELECT name FROM scratch ORDER BY id", row => row.String("name")));

        Assert.Equal(["kept"], names);
    }

    [Fact]
    public async Task An_operation_that_awaits_anything_but_its_connection_is_refused_commits_nothing_and_cannot_go_on_beside_the_writer()
    {
        // Carries the outcome of the late insert out of the callback, whose own task is no longer
        // awaited to its end: an exception if it was refused, null if it was accepted.
        var late = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => Database.WriteAsync(async db =>
        {
            await db.ExecuteAsync("INSERT INTO scratch (name) VALUES ('early')");
            // Yield does not complete at once, so the callback returns to the writer unfinished,
            // although no statement on the connection is pending.
            await Task.Yield();
            // Off the writer's thread now: the connection refuses to be used beside the writer.
            try
            {
                await db.ExecuteAsync("INSERT INTO scratch (name) VALUES ('late')");
                late.SetResult(null);
            }
            catch (InvalidOperationException refused)
            {
                late.SetResult(refused);
            }

            return 0;
        }));

        Assert.Contains("awaited", failure.Message, StringComparison.Ordinal);
        // The callback resumes on its own and may still be running when the failure arrives, so
        // its outcome is awaited, with a limit of 30 seconds against hanging.
        Assert.NotNull(await late.Task.WaitAsync(TimeSpan.FromSeconds(30)));
        // Neither row is there: the early insert was rolled back and the late one refused.
        Assert.Equal(0L, await Database.WriteAsync(db => db.ScalarInt64Async("SELECT COUNT(*) FROM scratch")));
    }

    /// <summary>
    /// Picks the reader by the expected type, not the stored one, because the two can differ: an
    /// int is stored but read as a long. Anything that is not a long, double or string is read as
    /// bytes.
    /// </summary>
    private static object As(Row row, object expected) => expected switch
    {
        long => row.Int64("v"),
        double => row.Double("v"),
        string => row.String("v"),
        _ => row.Bytes("v"),
    };
}

/*
 * Exercises SqliteDatabase through delegates passed to WriteAsync, against a real database file.
 * xUnit makes a new instance of the class for each test, so InitializeAsync gives every test an
 * empty scratch table in a directory of its own, and DisposeAsync removes it. A test either checks
 * the value its delegate returned or expects the delegate's exception from the awaited task.
 * Several then run another operation to see what was kept and that the writer still works.
 */
using Microsoft.Data.Sqlite;
using PelkoSpin.Backend.Storage;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Storage;

/// <summary>The SQLite writer's own statements: values in and out, refused texts, failures that leave it usable.</summary>
public sealed class SqliteWriterTests : IAsyncLifetime
{
    private readonly string directory = Path.Combine(Path.GetTempPath(), "pelko-backend-tests", Guid.NewGuid().ToString("N"));
    private SqliteDatabase? database;

    /// <summary>
    /// The field is null until InitializeAsync has opened the database, which xUnit awaits before
    /// the test body runs.
    /// </summary>
    private SqliteDatabase Database => database!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(directory);
        database = SqliteDatabase.Open(Path.Combine(directory, "pelko-spin.db"));
        await Database.WriteAsync(db => db.Execute(
            "CREATE TABLE scratch (id INTEGER PRIMARY KEY, name TEXT NULL UNIQUE, amount REAL NULL, data BLOB NULL)"));
    }

    public async Task DisposeAsync()
    {
        // The order matters: the database is closed first, then pooled connections are dropped,
        // because an open handle can keep the file from being deleted.
        await Database.DisposeAsync();
        SqliteConnection.ClearAllPools();
        TestBackend.TryDelete(directory);
    }

    /// <summary>
    /// Pairs of the value bound and the value expected back. SQLite has a single integer storage
    /// class, so the int 7 and the bool true both return as long, 7 and 1.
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
    };

    [Theory]
    [MemberData(nameof(StoredValues))]
    public async Task A_parameter_comes_back_as_it_was_stored(object? value, object expected)
    {
        // Selecting the parameter itself involves no table, so no column affinity can convert the
        // value on the way.
        var read = await Database.WriteAsync(db => db.Scalar("SELECT @value", ("@value", value)));

        Assert.Equal(expected, read);
    }

    [Fact]
    public async Task Rows_are_read_column_by_column_with_nulls_told_apart()
    {
        var rows = await Database.WriteAsync(db =>
        {
            db.Execute("INSERT INTO scratch (name, amount, data) VALUES (@name, @amount, @data)", ("@name", "a"), ("@amount", 1.5), ("@data", null));
            db.Execute("INSERT INTO scratch (name, amount, data) VALUES (@name, @amount, @data)", ("@name", null), ("@amount", null), ("@data", new byte[] { 9 }));
            var read = new List<string>();
            using var reader = db.Reader("SELECT id, name, amount, data FROM scratch ORDER BY id");
            while (reader.Read())
            {
                // A dash stands for NULL, and the blob is shown by its first byte. The second row
                // has NULL for name and amount and a blob of one byte, which gives "2 - - 9".
                read.Add($"{reader.GetInt64(0)} {reader.NullableString(1) ?? "-"} {(reader.IsDBNull(2) ? "-" : reader.GetDouble(2))} {(reader.IsDBNull(3) ? "-" : ((byte[])reader.GetValue(3))[0])}");
            }

            return read;
        });

        Assert.Equal(["1 a 1.5 -", "2 - - 9"], rows);
    }

    [Fact]
    public async Task A_reader_tells_whether_there_are_rows_without_losing_the_first()
    {
        var (empty, names) = await Database.WriteAsync(db =>
        {
            db.Execute("INSERT INTO scratch (name) VALUES ('x'), ('y')");
            // The braces dispose this reader before the next one is opened on the same connection.
            using (var none = db.Reader("SELECT name FROM scratch WHERE name = 'z'"))
            {
                if (none.HasRows || none.Read())
                {
                    return (false, "");
                }
            }

            using var some = db.Reader("SELECT name FROM scratch ORDER BY id");
            // HasRows is asked before the first Read and again after the last. The text
            // "rows:xy:still" therefore shows that asking did not swallow x, and that the answer
            // stays true once the rows are used up.
            var read = some.HasRows ? "rows:" : "none:";
            while (some.Read())
            {
                read += some.GetString(0);
            }

            return (true, read + (some.HasRows ? ":still" : ":lost"));
        });

        Assert.True(empty);
        Assert.Equal("rows:xy:still", names);
    }

    [Fact]
    public async Task Reading_a_null_as_a_number_is_refused_clearly()
    {
        var failure = await Assert.ThrowsAsync<InvalidCastException>(() => Database.WriteAsync(db =>
        {
            using var reader = db.Reader("SELECT NULL");
            // The reader must stand on the row before a column is read, so that the failure comes
            // from the NULL and not from a missing Read.
            reader.Read();
            return reader.GetInt64(0);
        }));

        Assert.Contains("NULL", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Execute_counts_the_rows_a_statement_changed()
    {
        var changed = await Database.WriteAsync(db =>
        {
            for (var i = 0; i < 3; i++)
            {
                db.Execute("INSERT INTO scratch (name) VALUES (@name)", ("@name", $"n{i}"));
            }

            // Of n0, n1 and n2 the update leaves out n0, so the answer is 2; the three inserts
            // before it must not be added to the count.
            return db.Execute("UPDATE scratch SET amount = 1 WHERE name <> @name", ("@name", "n0"));
        });

        Assert.Equal(2, changed);
    }

    [Fact]
    public async Task Insert_answers_the_key_of_the_row_it_added_and_refuses_an_insert_that_added_none()
    {
        // With DO NOTHING a duplicate name is no SQLite error, it just adds no row. SQLite's last
        // inserted rowid would then still be that of an earlier insert, so Insert has to refuse
        // instead of answering a stale key.
        const string Insert = "INSERT INTO scratch (name) VALUES (@name) ON CONFLICT DO NOTHING";
        var keys = await Database.WriteAsync(db => (db.Insert(Insert, ("@name", "a")), db.Insert(Insert, ("@name", "b"))));

        await Assert.ThrowsAsync<InvalidOperationException>(() => Database.WriteAsync(db => db.Insert(Insert, ("@name", "a"))));

        Assert.Equal((1L, 2L), keys);
        Assert.Equal(2L, await Database.WriteAsync(db => db.ScalarInt64("SELECT id FROM scratch WHERE name = 'b'")));
    }

    [Fact]
    public async Task A_parameter_left_without_a_value_is_named_in_the_error()
    {
        var failure = await Assert.ThrowsAsync<InvalidOperationException>(() =>
            Database.WriteAsync(db => db.Execute("INSERT INTO scratch (name, amount) VALUES (@name, @amount)", ("@name", "x"))));

        Assert.Contains("@amount", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_text_of_two_statements_is_refused_and_runs_neither()
    {
        await Assert.ThrowsAsync<ArgumentException>(() => Database.WriteAsync(db =>
            db.Execute("INSERT INTO scratch (name) VALUES ('one'); INSERT INTO scratch (name) VALUES ('two')")));

        // A count of 0 shows that not even the first statement left a row behind.
        Assert.Equal(0L, await Database.WriteAsync(db => db.ScalarInt64("SELECT COUNT(*) FROM scratch")));
    }

    [Fact]
    public async Task A_value_of_an_unknown_kind_is_refused_by_name()
    {
        // A Uri has no SQLite counterpart; the message must carry the type's name so that the
        // caller can find the offending value.
        var failure = await Assert.ThrowsAsync<ArgumentException>(() =>
            Database.WriteAsync(db => db.Execute("INSERT INTO scratch (name) VALUES (@name)", ("@name", new Uri("http://x")))));

        Assert.Contains("Uri", failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_failing_statement_surfaces_as_SQLite_s_error_and_leaves_the_writer_usable()
    {
        const string Insert = "INSERT INTO scratch (name) VALUES (@name)";
        await Database.WriteAsync(db => db.Execute(Insert, ("@name", "taken")));

        var failure = await Assert.ThrowsAsync<SqliteException>(() => Database.WriteAsync(db => db.Execute(Insert, ("@name", "taken"))));
        // The same text runs again after its failure, so a statement left in a failed state would
        // show here. The final count of 2 is "taken" once and "free".
        await Database.WriteAsync(db => db.Execute(Insert, ("@name", "free")));

        Assert.Equal(19, failure.SqliteErrorCode); // SQLITE_CONSTRAINT
        Assert.Equal(2L, await Database.WriteAsync(db => db.ScalarInt64("SELECT COUNT(*) FROM scratch")));
    }

    [Fact]
    public async Task A_failing_operation_rolls_back_its_own_writes_only()
    {
        const string Insert = "INSERT INTO scratch (name) VALUES (@name)";
        // Both operations are handed over before either is awaited, so the writer may have them
        // queued together; the failure of the second must still leave the first one's row in
        // place.
        var kept = Database.WriteAsync(db => db.Execute(Insert, ("@name", "kept")));
        // The type argument is spelled out because a delegate that just throws gives the compiler
        // nothing to infer it from.
        var failed = Database.WriteAsync<int>(db =>
        {
            db.Execute(Insert, ("@name", "rolled back"));
            throw new InvalidOperationException("the operation failed");
        });

        await kept;
        await Assert.ThrowsAsync<InvalidOperationException>(() => failed);
        var names = await Database.WriteAsync(db =>
        {
            using var reader = db.Reader("SELECT name FROM scratch ORDER BY id");
            var read = new List<string>();
            while (reader.Read())
            {
                read.Add(reader.GetString(0));
            }

            return read;
        });

        Assert.Equal(["kept"], names);
    }
}

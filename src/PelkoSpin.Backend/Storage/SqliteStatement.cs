/*
 * Compiles one SQL text and runs it again and again with fresh values through SQLitePCL's raw
 * calls. Compile checks the text and its parameters, Bind sets the values, then Execute, First,
 * All or FirstInt64 steps through the rows and resets the statement in a finally block, ready for
 * the next Bind. The column readers work on the row the statement stands on, so they serve only
 * inside the read callback that First and All call. The native cursor and onRow are shared by all
 * of these, so one run must end before the next begins.
 */
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// One compiled statement of the writer's connection, its parameters bound by the positions their names had
/// when it was compiled (every use of a text names the same parameters in the same order) and its rows read in
/// place through SQLite's own interface. The writer runs one statement at a time, so a statement is its own row.
/// </summary>
internal sealed class SqliteStatement : Row, IDisposable
{
    /// <summary>
    /// The caller's connection, used for change counts and error messages; Dispose leaves it open.
    /// </summary>
    private readonly sqlite3 handle;
    private readonly sqlite3_stmt statement;
    private readonly string[] names;
    /// <summary>
    /// Parallel to names. SQLite counts positions from 1, and 0 marks a name the SQL does not use,
    /// which Bind skips.
    /// </summary>
    private readonly int[] positions;
    private readonly Dictionary<string, int> columns;
    private readonly bool readOnly;
    /// <summary>
    /// True only from a step that returned a row until the next step or reset.
    /// </summary>
    private bool onRow;

    private SqliteStatement(sqlite3 handle, sqlite3_stmt statement, string[] names, int[] positions)
    {
        this.handle = handle;
        this.statement = statement;
        this.names = names;
        this.positions = positions;
        var count = raw.sqlite3_column_count(statement);
        columns = new Dictionary<string, int>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            // When two columns share a name the leftmost wins: SELECT 1 AS n, 2 AS n maps n to
            // ordinal 0, so n reads 1.
            columns.TryAdd(raw.sqlite3_column_name(statement, i).utf8_to_string(), i);
        }

        readOnly = raw.sqlite3_stmt_readonly(statement) != 0;
    }

    public static SqliteStatement Compile(sqlite3 handle, string sql, (string Name, object? Value)[] parameters)
    {
        var rc = raw.sqlite3_prepare_v3(handle, sql, raw.SQLITE_PREPARE_PERSISTENT, out var statement, out var tail);
        SqliteException.ThrowExceptionForRC(rc, handle);
        try
        {
            // SQLite compiles only the first statement and hands back the rest: "SELECT 1; "
            // leaves a blank and passes, "SELECT 1; SELECT 2" is refused rather than half run.
            if (!string.IsNullOrWhiteSpace(tail))
            {
                throw new ArgumentException("The writer runs one statement per command; this text holds more.", nameof(sql));
            }

            var names = new string[parameters.Length];
            var positions = new int[parameters.Length];
            for (var i = 0; i < parameters.Length; i++)
            {
                names[i] = parameters[i].Name;
                positions[i] = raw.sqlite3_bind_parameter_index(statement, parameters[i].Name);
            }

            // SQLite would run an unbound parameter as NULL without complaint. With $a and $b in
            // the text and only $a given, positions is [1], so position 2 is not found and this
            // throws.
            for (var position = 1; position <= raw.sqlite3_bind_parameter_count(statement); position++)
            {
                if (Array.IndexOf(positions, position) < 0)
                {
                    throw new InvalidOperationException(
                        $"No value is given for the parameter {raw.sqlite3_bind_parameter_name(statement, position).utf8_to_string()}.");
                }
            }

            return new SqliteStatement(handle, statement, names, positions);
        }
        catch
        {
            statement.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A reset keeps earlier bindings, so each run must overwrite them all; Compile's check that no
    /// position is uncovered, with the same names in the same order here, ensures that. If this
    /// throws midway, old and new values are mixed and the statement must be bound again before it
    /// runs.
    /// </summary>
    public void Bind((string Name, object? Value)[] parameters)
    {
        if (parameters.Length != names.Length)
        {
            throw new ArgumentException("The statement was compiled with other parameters.", nameof(parameters));
        }

        for (var i = 0; i < parameters.Length; i++)
        {
            var (name, value) = parameters[i];
            if (!string.Equals(name, names[i], StringComparison.Ordinal))
            {
                throw new ArgumentException($"The statement was compiled with {names[i]} in the place of {name}.", nameof(parameters));
            }

            if (positions[i] > 0)
            {
                Check(BindValue(positions[i], value));
            }
        }
    }

    /// <summary>Runs the statement to its end; the count of rows it changed.</summary>
    public int Execute()
    {
        try
        {
            // Rows, such as those of a RETURNING clause, are passed over.
            while (Step())
            {
            }

            // sqlite3_changes still holds the count of an earlier write after a read-only
            // statement, hence -1 for those.
            return readOnly ? -1 : raw.sqlite3_changes(handle);
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>The first row made into a value by <paramref name="read"/>, or null when there is none.</summary>
    public T? First<T>(Func<Row, T> read)
        where T : class
    {
        try
        {
            // The value must be complete when read returns, since the reset takes the row away.
            return Step() ? read(this) : null;
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>Every row, each made into a value by <paramref name="read"/>.</summary>
    public List<T> All<T>(Func<Row, T> read)
    {
        try
        {
            var rows = new List<T>();
            while (Step())
            {
                rows.Add(read(this));
            }

            return rows;
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>The first column of the first row as a whole number; null when there is no row or it is NULL.</summary>
    public long? FirstInt64()
    {
        try
        {
            // Reads by ordinal without the strict type check of Int64, so SQLite converts other
            // types: the text '12' gives 12.
            return Step() && raw.sqlite3_column_type(statement, 0) != raw.SQLITE_NULL ? raw.sqlite3_column_int64(statement, 0) : null;
        }
        finally
        {
            Reset();
        }
    }

    public override bool IsNull(string column) => raw.sqlite3_column_type(statement, Column(column)) == raw.SQLITE_NULL;

    /// <summary>
    /// Value runs first and refuses NULL, text and REAL, which SQLite would otherwise convert
    /// silently, NULL becoming 0.
    /// </summary>
    public override long Int64(string column) => raw.sqlite3_column_int64(statement, Value(column, raw.SQLITE_INTEGER));

    /// <summary>
    /// Throws OverflowException outside the int range, for example at 2147483648.
    /// </summary>
    public override int Int32(string column) => checked((int)Int64(column));

    public override double Double(string column)
    {
        var ordinal = Column(column);
        // Whole numbers are accepted too, because an expression such as COALESCE(SUM(x), 0) yields
        // an INTEGER when there are no rows.
        return raw.sqlite3_column_type(statement, ordinal) is raw.SQLITE_FLOAT or raw.SQLITE_INTEGER
            ? raw.sqlite3_column_double(statement, ordinal)
            : throw new InvalidCastException($"The value of column {column} is not a number.");
    }

    public override string String(string column) => raw.sqlite3_column_text(statement, Value(column, raw.SQLITE_TEXT)).utf8_to_string();

    /// <summary>
    /// The copy is needed because SQLite's buffer lasts only until the next step or reset.
    /// </summary>
    public override byte[] Bytes(string column) => raw.sqlite3_column_blob(statement, Value(column, raw.SQLITE_BLOB)).ToArray();

    public void Dispose() => statement.Dispose();

    private bool Step()
    {
        var rc = raw.sqlite3_step(statement);
        // Set before the check, so a failed step leaves no row readable.
        onRow = rc == raw.SQLITE_ROW;
        Check(rc);
        return onRow;
    }

    private void Reset()
    {
        onRow = false;
        // The returned code is not checked: after a failed step it repeats the error that Check
        // has already thrown.
        raw.sqlite3_reset(statement);
    }

    private int Column(string column)
    {
        if (!onRow)
        {
            throw new InvalidOperationException("The statement is not on a row.");
        }

        // Names match by exact case, so "ID" does not find id.
        return columns.TryGetValue(column, out var ordinal)
            ? ordinal
            : throw new ArgumentException($"The result has no column named {column}.", nameof(column));
    }

    /// <summary>The column's ordinal once its value is known to be of the SQLite type <paramref name="type"/>.</summary>
    private int Value(string column, int type)
    {
        var ordinal = Column(column);
        var actual = raw.sqlite3_column_type(statement, ordinal);
        return actual == type
            ? ordinal
            : throw new InvalidCastException(actual == raw.SQLITE_NULL
                ? $"The value of column {column} is NULL."
                : $"The value of column {column} is not of the type asked for.");
    }

    /// <summary>
    /// Integers widen to 64 bits and true is stored as 1. Types without an arm here, such as
    /// decimal or DateTime, throw, so callers convert them first.
    /// </summary>
    private int BindValue(int position, object? value) => value switch
    {
        null or DBNull => raw.sqlite3_bind_null(statement, position),
        long number => raw.sqlite3_bind_int64(statement, position, number),
        int number => raw.sqlite3_bind_int64(statement, position, number),
        short number => raw.sqlite3_bind_int64(statement, position, number),
        byte number => raw.sqlite3_bind_int64(statement, position, number),
        bool flag => raw.sqlite3_bind_int64(statement, position, flag ? 1 : 0),
        double real => raw.sqlite3_bind_double(statement, position, real),
        float real => raw.sqlite3_bind_double(statement, position, real),
        string text => raw.sqlite3_bind_text(statement, position, text),
        // A zero-length blob is bound as such; SQLite would take an empty buffer for NULL.
        byte[] { Length: 0 } => raw.sqlite3_bind_zeroblob(statement, position, 0),
        byte[] bytes => raw.sqlite3_bind_blob(statement, position, bytes),
        _ => throw new ArgumentException($"A {value.GetType().Name} cannot be stored as a parameter.", nameof(value)),
    };

    /// <summary>
    /// Call it straight after the call that gave rc, as the message comes from the connection's
    /// latest error.
    /// </summary>
    private void Check(int rc)
    {
        if (rc is not (raw.SQLITE_OK or raw.SQLITE_DONE or raw.SQLITE_ROW))
        {
            SqliteException.ThrowExceptionForRC(rc, handle);
        }
    }
}

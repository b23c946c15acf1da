/*
 * Compiles one SQL text into a reusable SQLite statement and runs it again and again with fresh
 * values. Compile fixes the order of the parameters and their positions; for each use Bind sets
 * the values, then either Execute steps to the end or Read hands the rows out through a Rows
 * reader. Both ways share the one native statement, so a use must end in a reset, done by Execute
 * itself or by closing the reader, before the next Bind, because SQLite refuses to bind to a
 * statement that is still in progress.
 */
using System.Collections;
using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// One compiled statement of the writer's connection, its parameters bound by the positions their names had
/// when it was compiled (every use of a text names the same parameters in the same order).
/// </summary>
internal sealed class SqliteStatement : IDisposable
{
    private readonly sqlite3 handle;
    private readonly sqlite3_stmt statement;
    /// <summary>
    /// The bare pointer goes to SqliteNative, while the statement field beside it keeps the owning
    /// handle alive, so the pointer is not finalized under a running call.
    /// </summary>
    private readonly IntPtr pointer;
    private readonly string[] names;
    /// <summary>
    /// Runs parallel to names: the entry at i is SQLite's 1-based position for names[i], or 0 when
    /// the text does not use that name.
    /// </summary>
    private readonly int[] positions;
    private readonly int columns;
    private readonly bool readOnly;

    private SqliteStatement(sqlite3 handle, sqlite3_stmt statement, string[] names, int[] positions)
    {
        this.handle = handle;
        this.statement = statement;
        // Valid until Dispose finalizes the statement; the writer never uses a statement after that.
        pointer = statement.DangerousGetHandle();
        this.names = names;
        this.positions = positions;
        columns = raw.sqlite3_column_count(statement);
        readOnly = raw.sqlite3_stmt_readonly(statement) != 0;
    }

    /// <summary>
    /// Only the names in parameters matter here; the values are set later by Bind. The caller owns
    /// the result and must dispose it.
    /// </summary>
    public static SqliteStatement Compile(sqlite3 handle, string sql, (string Name, object? Value)[] parameters)
    {
        // The persistent flag tells SQLite that the statement will be kept for a long time and
        // reused.
        var rc = raw.sqlite3_prepare_v3(handle, sql, raw.SQLITE_PREPARE_PERSISTENT, out var statement, out var tail);
        SqliteException.ThrowExceptionForRC(rc, handle);
        try
        {
            // SQLite compiles only the first statement and returns the rest as the tail, which
            // would otherwise be dropped without a word. Whitespace after the final semicolon is
            // allowed.
            if (!string.IsNullOrWhiteSpace(tail))
            {
                throw new ArgumentException("The writer runs one statement per command; this text holds more.", nameof(sql));
            }

            var names = new string[parameters.Length];
            var positions = new int[parameters.Length];
            for (var i = 0; i < parameters.Length; i++)
            {
                names[i] = parameters[i].Name;
                // For "SET a = $a WHERE id = $id" given $id first and $a second, positions becomes
                // [2, 1]. A name used twice in the text has one position.
                positions[i] = raw.sqlite3_bind_parameter_index(statement, parameters[i].Name);
            }

            // Checks the opposite direction: a position in the text that no given name covers
            // would run as NULL, or keep an earlier value, without any error.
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
            // No SqliteStatement owns the compiled handle yet, so it is released here.
            statement.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Overwrites the values of the previous use. Nothing needs clearing first, since Compile made
    /// sure that the names cover all positions in the text.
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
            // Values are placed by index alone, so a changed order would put them into the wrong
            // parameters; comparing the names turns that into an error.
            if (!string.Equals(name, names[i], StringComparison.Ordinal))
            {
                throw new ArgumentException($"The statement was compiled with {names[i]} in the place of {name}.", nameof(parameters));
            }

            // Position 0 marks a name that the text does not contain; its value is ignored.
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
            int rc;
            // Rows the statement returns are discarded; stepping on to the end is what completes
            // it.
            while ((rc = SqliteNative.Step(pointer)) == raw.SQLITE_ROW)
            {
            }

            Check(rc);
            // The count belongs to the connection, not the statement, so it is read before
            // anything else runs. A read-only statement would report the count of an earlier
            // write, hence -1.
            return readOnly ? -1 : raw.sqlite3_changes(handle);
        }
        finally
        {
            // Runs after a failure too, so the statement can be bound again. The reset's result is
            // ignored because it only repeats the error of the step, which Check has already
            // thrown.
            SqliteNative.Reset(pointer);
        }
    }

    /// <summary>The statement's rows; disposing the reader makes the statement ready for its next use.</summary>
    public DbDataReader Read() => new Rows(this);

    public void Dispose() => statement.Dispose();

    /// <summary>
    /// Integers are widened to 64 bits, float to double, and bool is stored as 1 or 0. Types
    /// outside this list, such as DateTime, Guid or decimal, are rejected, so callers convert them
    /// first.
    /// </summary>
    private int BindValue(int position, object? value) => value switch
    {
        null or DBNull => SqliteNative.BindNull(pointer, position),
        long number => SqliteNative.BindInt64(pointer, position, number),
        int number => SqliteNative.BindInt64(pointer, position, number),
        short number => SqliteNative.BindInt64(pointer, position, number),
        byte number => SqliteNative.BindInt64(pointer, position, number),
        bool flag => SqliteNative.BindInt64(pointer, position, flag ? 1 : 0),
        double real => SqliteNative.BindDouble(pointer, position, real),
        float real => SqliteNative.BindDouble(pointer, position, real),
        string text => SqliteNative.BindText(pointer, position, text),
        byte[] bytes => SqliteNative.BindBlob(pointer, position, bytes),
        _ => throw new ArgumentException($"A {value.GetType().Name} cannot be stored as a parameter.", nameof(value)),
    };

    private void Check(int rc)
    {
        if (rc is not (raw.SQLITE_OK or raw.SQLITE_DONE or raw.SQLITE_ROW))
        {
            SqliteException.ThrowExceptionForRC(rc, handle);
        }
    }

    /// <summary>A forward-only reader over the statement's rows, read in place from SQLite.</summary>
    private sealed class Rows(SqliteStatement owner) : DbDataReader
    {
        private readonly IntPtr statement = owner.pointer;
        private bool closed;
        private bool done;
        private bool onRow;
        /// <summary>
        /// Set when HasRows has already stepped to the first row and Read has yet to hand it over.
        /// </summary>
        private bool peeked;
        /// <summary>
        /// Stays true once a row was seen, so HasRows keeps its answer after the last row.
        /// </summary>
        private bool sawRow;

        public override int FieldCount => owner.columns;

        /// <summary>Whether the statement yields a row; asked before the first <see cref="Read"/>, it steps to that row.</summary>
        public override bool HasRows
        {
            get
            {
                if (!sawRow && !done)
                {
                    peeked = Step();
                }

                return sawRow;
            }
        }

        public override bool IsClosed => closed;

        /// <summary>
        /// The count is known only once the rows are read to the end; until then, and for read-only
        /// statements, it is -1.
        /// </summary>
        public override int RecordsAffected => done && !owner.readOnly ? raw.sqlite3_changes(owner.handle) : -1;

        public override int Depth => 0;

        public override object this[int ordinal] => GetValue(ordinal);

        public override object this[string name] => GetValue(GetOrdinal(name));

        public override bool Read()
        {
            ObjectDisposedException.ThrowIf(closed, this);
            // The row HasRows stepped to is handed over without another step, which would skip it.
            if (peeked)
            {
                peeked = false;
                onRow = true;
                return true;
            }

            // Once done, the statement must not be stepped again: SQLite would start it over from
            // its first row.
            onRow = !done && Step();
            return onRow;
        }

        public override bool NextResult() => false;

        public override bool IsDBNull(int ordinal) => Type(ordinal) == raw.SQLITE_NULL;

        public override long GetInt64(int ordinal)
        {
            NotNull(ordinal);
            return SqliteNative.Int64(statement, ordinal);
        }

        /// <summary>
        /// Values outside the narrower type throw OverflowException instead of wrapping: 3000000000
        /// fails here, as 256 does in GetByte.
        /// </summary>
        public override int GetInt32(int ordinal) => checked((int)GetInt64(ordinal));

        public override short GetInt16(int ordinal) => checked((short)GetInt64(ordinal));

        public override byte GetByte(int ordinal) => checked((byte)GetInt64(ordinal));

        public override bool GetBoolean(int ordinal) => GetInt64(ordinal) != 0;

        public override double GetDouble(int ordinal)
        {
            NotNull(ordinal);
            return SqliteNative.Double(statement, ordinal);
        }

        public override float GetFloat(int ordinal) => (float)GetDouble(ordinal);

        /// <summary>
        /// Goes through SQLite's text form of the value; large or tiny REAL values come as text
        /// with an exponent, such as 1.0e+20, so exponents must be accepted.
        /// </summary>
        public override decimal GetDecimal(int ordinal) => decimal.Parse(GetString(ordinal), NumberStyles.Number | NumberStyles.AllowExponent, CultureInfo.InvariantCulture);

        public override string GetString(int ordinal)
        {
            NotNull(ordinal);
            return SqliteNative.Text(statement, ordinal);
        }

        public override char GetChar(int ordinal) => GetString(ordinal)[0];

        public override DateTime GetDateTime(int ordinal) => DateTime.Parse(GetString(ordinal), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);

        /// <summary>
        /// A blob must hold exactly 16 bytes; other values are parsed from their text form.
        /// </summary>
        public override Guid GetGuid(int ordinal) => Type(ordinal) == raw.SQLITE_BLOB ? new Guid(Blob(ordinal)) : Guid.Parse(GetString(ordinal));

        public override long GetBytes(int ordinal, long dataOffset, byte[]? buffer, int bufferOffset, int length) =>
            Copy(Blob(ordinal), dataOffset, buffer, bufferOffset, length);

        public override long GetChars(int ordinal, long dataOffset, char[]? buffer, int bufferOffset, int length) =>
            Copy<char>(GetString(ordinal), dataOffset, buffer, bufferOffset, length);

        /// <summary>
        /// Follows the type stored in this row, not the declared column type, and integers come
        /// back as long whatever width was bound. Blobs are copied, since SQLite's memory is valid
        /// only until the next step or reset.
        /// </summary>
        public override object GetValue(int ordinal) => Type(ordinal) switch
        {
            raw.SQLITE_INTEGER => SqliteNative.Int64(statement, ordinal),
            raw.SQLITE_FLOAT => SqliteNative.Double(statement, ordinal),
            raw.SQLITE_TEXT => SqliteNative.Text(statement, ordinal),
            raw.SQLITE_BLOB => Blob(ordinal).ToArray(),
            _ => DBNull.Value,
        };

        public override int GetValues(object[] values)
        {
            var count = Math.Min(values.Length, FieldCount);
            for (var i = 0; i < count; i++)
            {
                values[i] = GetValue(i);
            }

            return count;
        }

        public override string GetName(int ordinal) => raw.sqlite3_column_name(owner.statement, ordinal).utf8_to_string();

        /// <summary>
        /// Ignores case, and the first of several columns with the same name wins.
        /// </summary>
        public override int GetOrdinal(string name)
        {
            for (var i = 0; i < FieldCount; i++)
            {
                if (string.Equals(GetName(i), name, StringComparison.OrdinalIgnoreCase))
                {
                    return i;
                }
            }

            throw new IndexOutOfRangeException($"The result has no column named {name}.");
        }

        public override string GetDataTypeName(int ordinal) => GetFieldType(ordinal).Name;

        /// <summary>
        /// Depends on the current row's value, so it needs a row and may differ between rows; NULL
        /// is reported as string.
        /// </summary>
        public override Type GetFieldType(int ordinal) => Type(ordinal) switch
        {
            raw.SQLITE_INTEGER => typeof(long),
            raw.SQLITE_FLOAT => typeof(double),
            raw.SQLITE_BLOB => typeof(byte[]),
            _ => typeof(string),
        };

        public override IEnumerator GetEnumerator() => new DbEnumerator(this, closeReader: false);

        public override void Close()
        {
            // The statement is reused after this reader, so a second Close must not reset it in
            // the middle of a later use.
            if (!closed)
            {
                closed = true;
                SqliteNative.Reset(statement);
            }
        }

        protected override void Dispose(bool disposing)
        {
            Close();
            base.Dispose(disposing);
        }

        /// <summary>Steps to the next row; false (and done) at the end.</summary>
        private bool Step()
        {
            var rc = SqliteNative.Step(statement);
            // The state is set before Check throws, so after a failed step Read returns false
            // instead of stepping again.
            done = rc != raw.SQLITE_ROW;
            sawRow |= !done;
            owner.Check(rc);
            return !done;
        }

        private int Type(int ordinal)
        {
            // After HasRows alone the reader is not yet on a row; values can be read only after
            // Read returned true.
            if (!onRow)
            {
                throw new InvalidOperationException("The reader is not on a row.");
            }

            // The cast turns negative ordinals into huge numbers, so one comparison covers both
            // ends; SQLite leaves the result undefined for a column out of range.
            if ((uint)ordinal >= (uint)owner.columns)
            {
                throw new IndexOutOfRangeException($"The result has no column {ordinal}.");
            }

            return SqliteNative.Type(statement, ordinal);
        }

        private void NotNull(int ordinal)
        {
            // Without this check SQLite would convert NULL silently, to 0 for a number.
            if (Type(ordinal) == raw.SQLITE_NULL)
            {
                throw new InvalidCastException($"The value of column {ordinal} is NULL.");
            }
        }

        private ReadOnlySpan<byte> Blob(int ordinal)
        {
            NotNull(ordinal);
            return SqliteNative.Blob(statement, ordinal);
        }

        private static long Copy<T>(ReadOnlySpan<T> source, long dataOffset, T[]? buffer, int bufferOffset, int length)
        {
            // Without a buffer the answer is the full length, whatever the offset, so callers can
            // size one first.
            if (buffer is null)
            {
                return source.Length;
            }

            // With 10 elements, offset 8 and length 5, start is 8 and count 2; an offset of 12 is
            // cut to 10 and copies nothing. A buffer too small for count makes CopyTo throw.
            var start = (int)Math.Min(dataOffset, source.Length);
            var count = Math.Min(length, source.Length - start);
            source.Slice(start, count).CopyTo(buffer.AsSpan(bufferOffset));
            return count;
        }
    }
}

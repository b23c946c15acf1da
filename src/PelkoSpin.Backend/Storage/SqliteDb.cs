using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// The SQLite writer's connection. Its statements run on SQLite's own interface beneath the data provider: each
/// text is compiled once, its parameters are bound by position and its rows read in place, which halves what a
/// statement costs the single writer beside going through the provider's commands. Errors still surface as
/// <see cref="SqliteException"/>. Every call completes before it returns (the writer's thread does the work),
/// and the writer runs one operation at a time, so the compiled statements are never shared.
/// </summary>
internal sealed class SqliteDb : Db, IDisposable
{
    private readonly sqlite3 handle;
    private readonly Dictionary<string, SqliteStatement> statements = new(StringComparer.Ordinal);
    private readonly SqliteStatement begin;
    private readonly SqliteStatement commit;
    private readonly SqliteStatement rollback;
    private int writerThread;

    public SqliteDb(SqliteConnection connection)
    {
        handle = connection.Handle ?? throw new InvalidOperationException("The writer's connection must be open.");
        begin = SqliteStatement.Compile(handle, "BEGIN IMMEDIATE", []);
        commit = SqliteStatement.Compile(handle, "COMMIT", []);
        rollback = SqliteStatement.Compile(handle, "ROLLBACK", []);
    }

    public override ValueTask<int> ExecuteAsync(string sql, params (string Name, object? Value)[] parameters) =>
        new(Prepare(sql, parameters).Execute());

    /// <summary>Runs at once: on the writer's own connection a statement costs no round trip to defer.</summary>
    public override void ExecuteLater(string sql, params (string Name, object? Value)[] parameters) => Prepare(sql, parameters).Execute();

    /// <summary>SQLite tells the key of the row a statement just inserted without the cost of a <c>RETURNING</c> clause.</summary>
    public override ValueTask<long> InsertAsync(string insert, params (string Name, object? Value)[] parameters) =>
        Prepare(insert, parameters).Execute() == 1
            ? new(raw.sqlite3_last_insert_rowid(handle))
            : throw new InvalidOperationException("The insert added no row.");

    public override ValueTask<T?> FirstAsync<T>(string sql, Func<Row, T> read, params (string Name, object? Value)[] parameters)
        where T : class =>
        new(Prepare(sql, parameters).First(read));

    public override ValueTask<List<T>> ListAsync<T>(string sql, Func<Row, T> read, params (string Name, object? Value)[] parameters) =>
        new(Prepare(sql, parameters).All(read));

    public override ValueTask<long?> ScalarInt64Async(string sql, params (string Name, object? Value)[] parameters) =>
        new(Prepare(sql, parameters).FirstInt64());

    public override ValueTask LockRowsAsync(string select, params (string Name, object? Value)[] parameters) => ValueTask.CompletedTask;

    /// <summary>The writer runs one transaction at a time, so the query alone reads what is current and stays so.</summary>
    public override ValueTask<T?> FirstAfterLockingAsync<T>(
        string lockSelect, string sql, Func<Row, T> read, params (string Name, object? Value)[] parameters)
        where T : class =>
        FirstAsync(sql, read, parameters);

    /// <summary>Begins a transaction on the writer's thread, the only thread that may use the connection until the next.</summary>
    internal void Begin()
    {
        writerThread = Environment.CurrentManagedThreadId;
        begin.Execute();
    }

    internal void Commit() => commit.Execute();

    /// <summary>Rolls back whatever transaction is still open (after a failed operation or a failed commit).</summary>
    internal void EndTransaction()
    {
        if (raw.sqlite3_get_autocommit(handle) == 0)
        {
            rollback.Execute();
        }
    }

    public void Dispose()
    {
        foreach (var statement in statements.Values)
        {
            statement.Dispose();
        }

        statements.Clear();
        begin.Dispose();
        commit.Dispose();
        rollback.Dispose();
    }

    private SqliteStatement Prepare(string sql, (string Name, object? Value)[] parameters)
    {
        // An operation that went on after awaiting something else runs on another thread, beside the writer.
        if (Environment.CurrentManagedThreadId != writerThread)
        {
            throw new InvalidOperationException("The SQLite writer's connection is used from its own thread only.");
        }

        if (!statements.TryGetValue(sql, out var statement))
        {
            statement = SqliteStatement.Compile(handle, sql, parameters);
            statements[sql] = statement;
        }

        statement.Bind(parameters);
        return statement;
    }
}

using System.Data.Common;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// The SQLite writer's connection. Its statements run on SQLite's own interface beneath the data provider: each
/// text is compiled once, its parameters are bound by position and its rows read in place, which halves what a
/// statement costs the single writer beside going through the provider's commands. Errors still surface as
/// <see cref="SqliteException"/>. The writer runs one operation at a time, so the compiled statements are never
/// shared.
/// </summary>
internal sealed class SqliteDb : Db, IDisposable
{
    private readonly sqlite3 handle;
    private readonly Dictionary<string, SqliteStatement> statements = new(StringComparer.Ordinal);
    private readonly SqliteStatement begin;
    private readonly SqliteStatement commit;
    private readonly SqliteStatement rollback;

    public SqliteDb(SqliteConnection connection)
    {
        handle = connection.Handle ?? throw new InvalidOperationException("The writer's connection must be open.");
        begin = SqliteStatement.Compile(handle, "BEGIN IMMEDIATE", []);
        commit = SqliteStatement.Compile(handle, "COMMIT", []);
        rollback = SqliteStatement.Compile(handle, "ROLLBACK", []);
    }

    public override int Execute(string sql, params (string Name, object? Value)[] parameters) => Prepare(sql, parameters).Execute();

    /// <summary>SQLite tells the key of the row a statement just inserted without the cost of a <c>RETURNING</c> clause.</summary>
    public override long Insert(string insert, params (string Name, object? Value)[] parameters) =>
        Prepare(insert, parameters).Execute() == 1
            ? raw.sqlite3_last_insert_rowid(handle)
            : throw new InvalidOperationException("The insert added no row.");

    public override object? Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        using var reader = Prepare(sql, parameters).Read();
        return reader.Read() && !reader.IsDBNull(0) ? reader.GetValue(0) : null;
    }

    public override void LockRows(string select, params (string Name, object? Value)[] parameters)
    {
    }

    public override DbDataReader Reader(string sql, params (string Name, object? Value)[] parameters) => Prepare(sql, parameters).Read();

    internal void Begin() => begin.Execute();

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
        if (!statements.TryGetValue(sql, out var statement))
        {
            statement = SqliteStatement.Compile(handle, sql, parameters);
            statements[sql] = statement;
        }

        statement.Bind(parameters);
        return statement;
    }
}

using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// The SQLite writer's connection: each statement is compiled once and kept for reuse (the writer runs one
/// operation at a time, so the cached commands are never shared).
/// </summary>
internal sealed class SqliteDb(SqliteConnection connection) : Db, IDisposable
{
    private readonly Dictionary<string, SqliteCommand> statements = new(StringComparer.Ordinal);
    private SqliteTransaction? transaction;

    public override int Execute(string sql, params (string Name, object? Value)[] parameters) => Prepare(sql, parameters).ExecuteNonQuery();

    public override object? Scalar(string sql, params (string Name, object? Value)[] parameters) =>
        Prepare(sql, parameters).ExecuteScalar() is { } value and not DBNull ? value : null;

    public override void LockRows(string select, params (string Name, object? Value)[] parameters)
    {
    }

    public override DbDataReader Reader(string sql, params (string Name, object? Value)[] parameters) => Prepare(sql, parameters).ExecuteReader();

    internal void Begin() => transaction = connection.BeginTransaction(deferred: false);

    internal void Commit()
    {
        transaction!.Commit();
        EndTransaction();
    }

    internal void EndTransaction()
    {
        transaction?.Dispose();
        transaction = null;
    }

    public void Dispose()
    {
        foreach (var command in statements.Values)
        {
            command.Dispose();
        }

        statements.Clear();
    }

    private SqliteCommand Prepare(string sql, (string Name, object? Value)[] parameters)
    {
        if (!statements.TryGetValue(sql, out var command))
        {
            command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, _) in parameters)
            {
                command.Parameters.Add(new SqliteParameter { ParameterName = name });
            }

            statements[sql] = command;
        }

        command.Transaction = transaction;
        for (var i = 0; i < parameters.Length; i++)
        {
            command.Parameters[i].Value = parameters[i].Value ?? DBNull.Value;
        }

        return command;
    }
}

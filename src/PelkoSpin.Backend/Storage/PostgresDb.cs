using System.Data.Common;
using Npgsql;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// One PostgreSQL worker's connection inside its current transaction. Statements are prepared by Npgsql's
/// automatic preparation, so a statement run often is parsed once per connection.
/// </summary>
internal sealed class PostgresDb(NpgsqlConnection connection) : Db
{
    private NpgsqlTransaction? transaction;

    public override int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Prepare(sql, parameters);
        return command.ExecuteNonQuery();
    }

    public override object? Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Prepare(sql, parameters);
        return command.ExecuteScalar() is { } value and not DBNull ? value : null;
    }

    public override void LockRows(string select, params (string Name, object? Value)[] parameters)
    {
        using var command = Prepare(select + " FOR UPDATE", parameters);
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
        }
    }

    public override DbDataReader ReaderAfterLocking(string lockSelect, string sql, params (string Name, object? Value)[] parameters)
    {
        // Both statements in one command: each statement of a batch takes a fresh snapshot, so the query runs
        // once the locks are held and sees what their holders committed.
        var reader = Prepare($"{lockSelect} FOR UPDATE;\n{sql}", parameters).ExecuteReader();
        reader.NextResult();
        return reader;
    }

    public override DbDataReader Reader(string sql, params (string Name, object? Value)[] parameters)
    {
        // The command holds nothing that needs releasing; the caller disposes the reader before the next statement.
        return Prepare(sql, parameters).ExecuteReader();
    }

    internal void Begin() => transaction = connection.BeginTransaction();

    internal void Commit()
    {
        transaction!.Commit();
        EndTransaction();
    }

    /// <summary>Rolls back what is not committed; a connection that broke meanwhile has nothing left to roll back.</summary>
    internal void EndTransaction()
    {
        try
        {
            transaction?.Dispose();
        }
        catch (Exception exception) when (exception is NpgsqlException or InvalidOperationException)
        {
        }

        transaction = null;
    }

    private NpgsqlCommand Prepare(string sql, (string Name, object? Value)[] parameters)
    {
        var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var (name, value) in parameters)
        {
            command.Parameters.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
        }

        return command;
    }
}

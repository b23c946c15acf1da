using System.Data.Common;
using Npgsql;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// One PostgreSQL worker's connection inside its current transaction. Statements are prepared by Npgsql's
/// automatic preparation, so a statement run often is parsed once per connection. The transaction's BEGIN
/// travels with its first statement (Npgsql sends it lazily), and the statements handed to
/// <see cref="ExecuteLater"/> travel with its COMMIT, so a request takes as few round trips as it has
/// statements whose results it reads, plus one.
/// </summary>
internal sealed class PostgresDb(NpgsqlConnection connection) : Db
{
    private readonly List<NpgsqlBatchCommand> later = [];
    private const string CommitSql = "COMMIT";

    private NpgsqlTransaction? transaction;

    public override int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Prepare(sql, parameters);
        return command.ExecuteNonQuery();
    }

    public override void ExecuteLater(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = new NpgsqlBatchCommand(sql);
        AddParameters(command.Parameters, parameters);
        later.Add(command);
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

    /// <summary>Commits, sending the statements still waiting in the same round trip as the COMMIT.</summary>
    internal void Commit()
    {
        if (later.Count == 0)
        {
            transaction!.Commit();
        }
        else
        {
            using var batch = SendLater();
            batch.BatchCommands.Add(new NpgsqlBatchCommand(CommitSql));
            batch.ExecuteNonQuery();
        }

        EndTransaction();
    }

    /// <summary>
    /// Whether <paramref name="exception"/>, thrown by <see cref="Commit"/>, came from a statement sent before
    /// the COMMIT: the server then skipped the COMMIT, so nothing was committed.
    /// </summary>
    internal static bool FailedBeforeCommit(Exception exception) =>
        exception is PostgresException { BatchCommand: { } failed } && failed.CommandText != CommitSql;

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
        later.Clear();
    }

    private NpgsqlCommand Prepare(string sql, (string Name, object? Value)[] parameters)
    {
        if (later.Count > 0)
        {
            // A statement that reads comes after the waiting ones and must see what they wrote.
            using var batch = SendLater();
            batch.ExecuteNonQuery();
        }

        var command = new NpgsqlCommand(sql, connection, transaction);
        AddParameters(command.Parameters, parameters);
        return command;
    }

    private NpgsqlBatch SendLater()
    {
        var batch = new NpgsqlBatch(connection, transaction);
        foreach (var command in later)
        {
            batch.BatchCommands.Add(command);
        }

        later.Clear();
        return batch;
    }

    private static void AddParameters(NpgsqlParameterCollection collection, (string Name, object? Value)[] parameters)
    {
        foreach (var (name, value) in parameters)
        {
            collection.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
        }
    }
}

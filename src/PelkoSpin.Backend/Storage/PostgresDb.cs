using System.Data.Common;
using Npgsql;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// One PostgreSQL worker's connection inside its current transaction. Statements are prepared by Npgsql's
/// automatic preparation, so a statement run often is parsed once per connection. The transaction's BEGIN
/// travels with its first statement (Npgsql sends it lazily), and the statements handed to
/// <see cref="ExecuteLater"/> travel with the next statement or the COMMIT, so a request takes as few round
/// trips as it has statements whose results it reads, plus one.
/// </summary>
internal sealed class PostgresDb(NpgsqlConnection connection) : Db
{
    private readonly List<NpgsqlBatchCommand> later = [];
    private const string CommitSql = "COMMIT";

    private NpgsqlTransaction? transaction;

    public override int Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        if (later.Count == 0)
        {
            using var command = Command(sql, parameters);
            return command.ExecuteNonQuery();
        }

        var last = BatchCommand(sql, parameters);
        using var batch = WithLater(last);
        batch.ExecuteNonQuery();
        return last.RecordsAffected;
    }

    public override void ExecuteLater(string sql, params (string Name, object? Value)[] parameters) =>
        later.Add(BatchCommand(sql, parameters));

    public override object? Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        using var reader = Reader(sql, parameters);
        return reader.Read() && !reader.IsDBNull(0) ? reader.GetValue(0) : null;
    }

    public override void LockRows(string select, params (string Name, object? Value)[] parameters)
    {
        using var reader = Reader(select + " FOR UPDATE", parameters);
        while (reader.Read())
        {
        }
    }

    public override DbDataReader ReaderAfterLocking(string lockSelect, string sql, params (string Name, object? Value)[] parameters)
    {
        // Both statements in one round trip: each statement of a batch takes a fresh snapshot, so the query runs
        // once the locks are held and sees what their holders committed.
        var reader = WithLater(BatchCommand(lockSelect + " FOR UPDATE", parameters), BatchCommand(sql, parameters)).ExecuteReader();
        reader.NextResult();
        return reader;
    }

    /// <remarks>
    /// A command or batch holds nothing that needs releasing; the caller disposes the reader before the next
    /// statement. Text with several statements is split by Npgsql only when no statement is waiting before it.
    /// </remarks>
    public override DbDataReader Reader(string sql, params (string Name, object? Value)[] parameters) =>
        later.Count == 0 ? Command(sql, parameters).ExecuteReader() : WithLater(BatchCommand(sql, parameters)).ExecuteReader();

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
            using var batch = WithLater(new NpgsqlBatchCommand(CommitSql));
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

    /// <summary>
    /// A batch of the waiting statements followed by <paramref name="commands"/>: what the waiting ones write is
    /// seen by the statements after them, and all of them take one round trip. The waiting statements return no
    /// rows, so a reader of the batch starts at the first of <paramref name="commands"/> that does.
    /// </summary>
    private NpgsqlBatch WithLater(params NpgsqlBatchCommand[] commands)
    {
        var batch = new NpgsqlBatch(connection, transaction);
        foreach (var command in later.Concat(commands))
        {
            batch.BatchCommands.Add(command);
        }

        later.Clear();
        return batch;
    }

    private NpgsqlCommand Command(string sql, (string Name, object? Value)[] parameters)
    {
        var command = new NpgsqlCommand { Connection = connection, Transaction = transaction };
        command.CommandText = Bind(command.Parameters, sql, parameters);
        return command;
    }

    private static NpgsqlBatchCommand BatchCommand(string sql, (string Name, object? Value)[] parameters)
    {
        var command = new NpgsqlBatchCommand();
        command.CommandText = Bind(command.Parameters, sql, parameters);
        return command;
    }

    /// <summary>Adds the parameters that <paramref name="sql"/> uses, in its own numbering where it can; answers the text to send.</summary>
    private static string Bind(NpgsqlParameterCollection collection, string sql, (string Name, object? Value)[] parameters)
    {
        if (PositionalSql.Of(sql) is not { } positional)
        {
            foreach (var (name, value) in parameters)
            {
                collection.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
            }

            return sql;
        }

        foreach (var name in positional.Names)
        {
            collection.Add(new NpgsqlParameter { Value = ValueOf(name, parameters) ?? DBNull.Value });
        }

        return positional.Sql;
    }

    private static object? ValueOf(string name, (string Name, object? Value)[] parameters)
    {
        foreach (var parameter in parameters)
        {
            if (string.Equals(parameter.Name, name, StringComparison.Ordinal))
            {
                return parameter.Value;
            }
        }

        throw new ArgumentException($"The statement uses the parameter {name}, which it was not given.", nameof(parameters));
    }
}

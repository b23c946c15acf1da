using System.Data.Common;
using Npgsql;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// A PostgreSQL connection of the pool inside one transaction. Statements are prepared by Npgsql's automatic
/// preparation, so a statement run often is parsed once per connection. The transaction's BEGIN travels with
/// its first statement (Npgsql sends it lazily), and the statements handed to <see cref="ExecuteLater"/> travel
/// with the next statement or the COMMIT in one <see cref="NpgsqlBatch"/>, so a request takes as few round trips
/// as it has statements whose results it reads, plus one. Every round trip is awaited, never waited for.
/// </summary>
internal sealed class PostgresDb(NpgsqlConnection connection) : Db
{
    private const string CommitSql = "COMMIT";

    private readonly List<NpgsqlBatchCommand> later = [];

    private NpgsqlTransaction? transaction;

    public override async ValueTask<int> ExecuteAsync(string sql, params (string Name, object? Value)[] parameters)
    {
        if (later.Count == 0)
        {
            await using var command = Command(sql, parameters);
            return await command.ExecuteNonQueryAsync().ConfigureAwait(false);
        }

        var last = BatchCommand(sql, parameters);
        await using var batch = WithLater(last);
        await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
        return last.RecordsAffected;
    }

    public override void ExecuteLater(string sql, params (string Name, object? Value)[] parameters) =>
        later.Add(BatchCommand(sql, parameters));

    public override async ValueTask<T?> FirstAsync<T>(string sql, Func<Row, T> read, params (string Name, object? Value)[] parameters)
        where T : class
    {
        await using var reader = await ReaderAsync(sql, parameters).ConfigureAwait(false);
        return await reader.ReadAsync().ConfigureAwait(false) ? read(new ReaderRow(reader)) : null;
    }

    public override async ValueTask<List<T>> ListAsync<T>(string sql, Func<Row, T> read, params (string Name, object? Value)[] parameters)
    {
        await using var reader = await ReaderAsync(sql, parameters).ConfigureAwait(false);
        var rows = new List<T>();
        var row = new ReaderRow(reader);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
            rows.Add(read(row));
        }

        return rows;
    }

    public override async ValueTask<long?> ScalarInt64Async(string sql, params (string Name, object? Value)[] parameters)
    {
        await using var reader = await ReaderAsync(sql, parameters).ConfigureAwait(false);
        return await reader.ReadAsync().ConfigureAwait(false) && !reader.IsDBNull(0)
            ? Convert.ToInt64(reader.GetValue(0), System.Globalization.CultureInfo.InvariantCulture)
            : null;
    }

    public override async ValueTask LockRowsAsync(string select, params (string Name, object? Value)[] parameters)
    {
        await using var reader = await ReaderAsync(select + " FOR UPDATE", parameters).ConfigureAwait(false);
        while (await reader.ReadAsync().ConfigureAwait(false))
        {
        }
    }

    public override async ValueTask<T?> FirstAfterLockingAsync<T>(
        string lockSelect, string sql, Func<Row, T> read, params (string Name, object? Value)[] parameters)
        where T : class
    {
        // Both statements in one round trip: each statement of a batch takes a fresh snapshot, so the query runs
        // once the locks are held and sees what their holders committed.
        await using var reader = await WithLater(BatchCommand(lockSelect + " FOR UPDATE", parameters), BatchCommand(sql, parameters))
            .ExecuteReaderAsync().ConfigureAwait(false);
        await reader.NextResultAsync().ConfigureAwait(false);
        return await reader.ReadAsync().ConfigureAwait(false) ? read(new ReaderRow(reader)) : null;
    }

    internal async ValueTask BeginAsync(CancellationToken cancellationToken) =>
        transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);

    /// <summary>Commits, sending the statements still waiting in the same round trip as the COMMIT.</summary>
    internal async ValueTask CommitAsync()
    {
        if (later.Count == 0)
        {
            await transaction!.CommitAsync().ConfigureAwait(false);
        }
        else
        {
            await using var batch = WithLater(new NpgsqlBatchCommand(CommitSql));
            await batch.ExecuteNonQueryAsync().ConfigureAwait(false);
        }

        await EndTransactionAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Whether <paramref name="exception"/>, thrown by <see cref="CommitAsync"/>, came from a statement sent before
    /// the COMMIT: the server then skipped the COMMIT, so nothing was committed.
    /// </summary>
    internal static bool FailedBeforeCommit(Exception exception) =>
        exception is PostgresException { BatchCommand: { } failed } && failed.CommandText != CommitSql;

    /// <summary>Rolls back what is not committed; a connection that broke meanwhile has nothing left to roll back.</summary>
    internal async ValueTask EndTransactionAsync()
    {
        try
        {
            if (transaction is not null)
            {
                await transaction.DisposeAsync().ConfigureAwait(false);
            }
        }
        catch (Exception exception) when (exception is NpgsqlException or InvalidOperationException)
        {
        }

        transaction = null;
        later.Clear();
    }

    /// <remarks>
    /// A command or batch holds nothing that needs releasing; the caller disposes the reader before the next
    /// statement. Text with several statements is split by Npgsql only when no statement is waiting before it.
    /// </remarks>
    private async ValueTask<DbDataReader> ReaderAsync(string sql, (string Name, object? Value)[] parameters) =>
        later.Count == 0
            ? await Command(sql, parameters).ExecuteReaderAsync().ConfigureAwait(false)
            : await WithLater(BatchCommand(sql, parameters)).ExecuteReaderAsync().ConfigureAwait(false);

    /// <summary>
    /// A batch of the waiting statements followed by <paramref name="commands"/>: what the waiting ones write is
    /// seen by the statements after them, and all of them take one round trip. The waiting statements return no
    /// rows, so a reader of the batch starts at the first of <paramref name="commands"/> that does.
    /// </summary>
    private NpgsqlBatch WithLater(params NpgsqlBatchCommand[] commands)
    {
        var batch = new NpgsqlBatch(connection, transaction);
        foreach (var command in later)
        {
            batch.BatchCommands.Add(command);
        }

        foreach (var command in commands)
        {
            batch.BatchCommands.Add(command);
        }

        later.Clear();
        return batch;
    }

    private NpgsqlCommand Command(string sql, (string Name, object? Value)[] parameters)
    {
        var command = new NpgsqlCommand(sql, connection, transaction);
        Bind(command.Parameters, parameters);
        return command;
    }

    private static NpgsqlBatchCommand BatchCommand(string sql, (string Name, object? Value)[] parameters)
    {
        var command = new NpgsqlBatchCommand(sql);
        Bind(command.Parameters, parameters);
        return command;
    }

    private static void Bind(NpgsqlParameterCollection collection, (string Name, object? Value)[] parameters)
    {
        foreach (var (name, value) in parameters)
        {
            collection.Add(new NpgsqlParameter(name, value ?? DBNull.Value));
        }
    }
}

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// A transaction's connection as operations see it: parameterised SQL only, parameters named <c>@name</c>,
/// rows read by column name. The SQL that operations write is kept to what both stores understand
/// (<c>RETURNING</c>, <c>ON CONFLICT</c>, <c>IS DISTINCT FROM</c>, <c>CASE</c> instead of two-argument <c>MIN</c>).
/// On SQLite every call completes before it returns; on PostgreSQL each is a round trip awaited on the pool.
/// </summary>
internal abstract class Db
{
    /// <summary>Runs a statement; the count of rows it changed.</summary>
    public abstract ValueTask<int> ExecuteAsync(string sql, params (string Name, object? Value)[] parameters);

    /// <summary>
    /// <see cref="ExecuteAsync"/> for a statement whose count of changed rows the operation does not need: where
    /// the store allows, it travels with the commit (or the next statement) instead of taking a round trip of its
    /// own, and its failure fails the transaction there.
    /// </summary>
    public abstract void ExecuteLater(string sql, params (string Name, object? Value)[] parameters);

    /// <summary>
    /// Runs an INSERT of one row into a table whose key <c>id</c> the store generates, and answers the new row's
    /// key (with <c>RETURNING id</c> where the store has no cheaper way to tell it).
    /// </summary>
    public virtual async ValueTask<long> InsertAsync(string insert, params (string Name, object? Value)[] parameters) =>
        await ScalarInt64Async(insert + " RETURNING id", parameters).ConfigureAwait(false) ??
        throw new InvalidOperationException("The insert added no row.");

    /// <summary>The first row of a query made into a value by <paramref name="read"/>, or null when there is no row.</summary>
    public abstract ValueTask<T?> FirstAsync<T>(string sql, Func<Row, T> read, params (string Name, object? Value)[] parameters)
        where T : class;

    /// <summary>Every row of a query, each made into a value by <paramref name="read"/>.</summary>
    public abstract ValueTask<List<T>> ListAsync<T>(string sql, Func<Row, T> read, params (string Name, object? Value)[] parameters);

    /// <summary>The first column of the first row as a whole number, or null when there is no row or it is NULL.</summary>
    public abstract ValueTask<long?> ScalarInt64Async(string sql, params (string Name, object? Value)[] parameters);

    /// <summary>
    /// Locks the rows that the query <paramref name="select"/> selects until the transaction ends, so that
    /// transactions which read and then write them run one after another; the statements after it see what
    /// the transactions before it committed. Does nothing where one writer runs every transaction in turn.
    /// </summary>
    public abstract ValueTask LockRowsAsync(string select, params (string Name, object? Value)[] parameters);

    /// <summary>
    /// <see cref="LockRowsAsync"/> with <paramref name="lockSelect"/>, then the first row of the query
    /// <paramref name="sql"/> (which sees what the transactions that held the locks committed); one round trip
    /// where the store allows.
    /// </summary>
    public virtual async ValueTask<T?> FirstAfterLockingAsync<T>(
        string lockSelect, string sql, Func<Row, T> read, params (string Name, object? Value)[] parameters)
        where T : class
    {
        await LockRowsAsync(lockSelect, parameters).ConfigureAwait(false);
        return await FirstAsync(sql, read, parameters).ConfigureAwait(false);
    }

    /// <summary>SQL for <paramref name="column"/> plus <paramref name="amount"/>, held at the largest 32-bit count.</summary>
    public static string AddCapped(string column, string amount) =>
        $"CASE WHEN {column} > {int.MaxValue} - {amount} THEN {int.MaxValue} ELSE {column} + {amount} END";
}

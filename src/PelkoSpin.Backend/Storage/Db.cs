using System.Data.Common;
using System.Globalization;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// A transaction's connection as operations see it: parameterised SQL only, parameters named <c>@name</c>.
/// The SQL that operations write is kept to what both stores understand (<c>RETURNING</c>,
/// <c>ON CONFLICT</c>, <c>IS DISTINCT FROM</c>, <c>CASE</c> instead of two-argument <c>MIN</c>).
/// </summary>
internal abstract class Db
{
    public abstract int Execute(string sql, params (string Name, object? Value)[] parameters);

    /// <summary>
    /// <see cref="Execute"/> for a statement whose count of changed rows the operation does not need: where the
    /// store allows, it travels with the commit (or the next statement) instead of taking a round trip of its
    /// own, and its failure fails the transaction there.
    /// </summary>
    public virtual void ExecuteLater(string sql, params (string Name, object? Value)[] parameters) => Execute(sql, parameters);

    /// <summary>
    /// Runs an INSERT of one row into a table whose key <c>id</c> the store generates, and answers the new row's
    /// key (with <c>RETURNING id</c> where the store has no cheaper way to tell it).
    /// </summary>
    public virtual long Insert(string insert, params (string Name, object? Value)[] parameters) =>
        ScalarInt64(insert + " RETURNING id", parameters) ?? throw new InvalidOperationException("The insert added no row.");

    /// <summary>The first column of the first row, or null when there is no row.</summary>
    public abstract object? Scalar(string sql, params (string Name, object? Value)[] parameters);

    public long? ScalarInt64(string sql, params (string Name, object? Value)[] parameters) =>
        Scalar(sql, parameters) is { } value ? Convert.ToInt64(value, CultureInfo.InvariantCulture) : null;

    /// <summary>Rows of a query; dispose the reader before the next statement.</summary>
    public abstract DbDataReader Reader(string sql, params (string Name, object? Value)[] parameters);

    /// <summary>
    /// Locks the rows that the query <paramref name="select"/> selects until the transaction ends, so that
    /// transactions which read and then write them run one after another; the statements after it see what
    /// the transactions before it committed. Does nothing where one writer runs every transaction in turn.
    /// </summary>
    public abstract void LockRows(string select, params (string Name, object? Value)[] parameters);

    /// <summary>
    /// <see cref="LockRows"/> with <paramref name="lockSelect"/>, then the rows of the query <paramref name="sql"/>
    /// (which sees what the transactions that held the locks committed); one round trip where the store allows.
    /// </summary>
    public virtual DbDataReader ReaderAfterLocking(string lockSelect, string sql, params (string Name, object? Value)[] parameters)
    {
        LockRows(lockSelect, parameters);
        return Reader(sql, parameters);
    }

    /// <summary>SQL for <paramref name="column"/> plus <paramref name="amount"/>, held at the largest 32-bit count.</summary>
    public static string AddCapped(string column, string amount) =>
        $"CASE WHEN {column} > {int.MaxValue} - {amount} THEN {int.MaxValue} ELSE {column} + {amount} END";
}

internal static class SqlReaderExtensions
{
    public static string? NullableString(this DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}

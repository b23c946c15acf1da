using Microsoft.Data.Sqlite;
using Npgsql;

namespace PelkoSpin.Backend.Storage;

/// <summary>Names the failures by which a store refuses to write (a full disk, an I/O error, a read-only file), whichever store it is.</summary>
internal static class StoreFailures
{
    /// <summary>A short name of the kind of write failure, such as "SQLite: disk full"; null when the failure is not one.</summary>
    public static string? WriteFailure(Exception exception) => exception switch
    {
        SqliteException sqlite => (sqlite.SqliteErrorCode & 0xFF) switch
        {
            SQLitePCL.raw.SQLITE_FULL => "SQLite: disk full",
            SQLitePCL.raw.SQLITE_IOERR => "SQLite: I/O error",
            SQLitePCL.raw.SQLITE_READONLY => "SQLite: read-only",
            SQLitePCL.raw.SQLITE_CANTOPEN => "SQLite: cannot open a file",
            SQLitePCL.raw.SQLITE_CORRUPT => "SQLite: file damaged",
            _ => null,
        },
        PostgresException postgres when postgres.SqlState.StartsWith("53", StringComparison.Ordinal)
            || postgres.SqlState.StartsWith("58", StringComparison.Ordinal)
            || postgres.SqlState is PostgresErrorCodes.ReadOnlySqlTransaction or PostgresErrorCodes.DataCorrupted
            => $"PostgreSQL: error {postgres.SqlState}",
        IOException => "I/O error",
        _ => exception.InnerException is { } inner ? WriteFailure(inner) : null,
    };
}

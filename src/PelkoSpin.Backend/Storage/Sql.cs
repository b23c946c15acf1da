/*
 * Builds and runs parameterised commands on a SqliteConnection: Execute and ScalarInt64 obtain
 * theirs from Command and dispose it once it has run, while NullableString reads a text column
 * that may be NULL.
 */
using Microsoft.Data.Sqlite;

namespace PelkoSpin.Backend.Storage;

/// <summary>Small helpers that keep parameterised SQL short at the call sites.</summary>
internal static class Sql
{
    /// <summary>
    /// The caller owns the returned command and must dispose it.
    /// </summary>
    public static SqliteCommand Command(this SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            // A C# null has to become DBNull, since the provider refuses to run a parameter whose
            // value was never set.
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }

    public static int Execute(this SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(sql, parameters);
        return command.ExecuteNonQuery();
    }

    /// <summary>The first column of the first row, or null when there is no row.</summary>
    public static long? ScalarInt64(this SqliteConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = connection.Command(sql, parameters);
        var value = command.ExecuteScalar();
        // A NULL in the first column gives the same null as a missing row, so callers cannot tell
        // the two apart.
        return value is null or DBNull ? null : Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string? NullableString(this SqliteDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);
}

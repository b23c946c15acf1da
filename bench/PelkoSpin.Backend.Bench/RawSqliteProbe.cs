/*
 * Measures how many small write transactions per second SQLite manages on this machine, without a
 * server or network in between. TransactionsPerSecond builds a fresh database of 50 users, updates
 * them in turn until the time is up, and deletes the folder whatever happens. Run executes the
 * setup statements.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace PelkoSpin.Backend.Bench;

/// <summary>
/// The reference beside the backend: one connection on a file with the backend's journal settings, committing
/// one small conditional update per transaction as fast as it can. The backend's figures are read against it.
/// </summary>
internal static class RawSqliteProbe
{
    public static double TransactionsPerSecond(TimeSpan duration)
    {
        var directory = Path.Combine(Path.GetTempPath(), "pelko-backend-bench", "raw-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(directory);
        try
        {
            using var connection = new SqliteConnection($"Data Source={Path.Combine(directory, "raw.db")};Pooling=False");
            connection.Open();
            // In WAL mode with synchronous NORMAL a commit does not wait for the disk each time;
            // another setting would give a very different rate.
            Run(connection, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA journal_size_limit = 16777216;");
            Run(connection, "CREATE TABLE users (id INTEGER PRIMARY KEY, spins INTEGER NOT NULL, name TEXT NOT NULL);");
            Run(connection, """
                INSERT INTO users (spins, name)
                WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < 50)
                SELECT 100000000, 'user ' || i FROM n;
                """);

            using var update = connection.CreateCommand();
            update.CommandText = "UPDATE users SET spins = spins - 1 WHERE id = @id AND spins > 0";
            var id = update.Parameters.Add("@id", SqliteType.Integer);
            var clock = Stopwatch.StartNew();
            long transactions = 0;
            while (clock.Elapsed < duration)
            {
                // Not deferred, so the write lock is taken at the start and not at the first
                // update.
                using var transaction = connection.BeginTransaction(deferred: false);
                // The provider refuses a command that does not carry the connection's open
                // transaction.
                update.Transaction = transaction;
                // Cycles through the ids 1 to 50: transaction 0 updates id 1, 49 updates id 50,
                // and 50 starts again at 1.
                id.Value = transactions % 50 + 1;
                update.ExecuteNonQuery();
                transaction.Commit();
                transactions++;
            }

            // Uses the real elapsed time, since the last transaction may end after the deadline.
            return transactions / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try
            {
                // The connection is closed by now, as it was declared inside the try block. A
                // folder that cannot be deleted is left behind, so the result is not lost over it.
                Directory.Delete(directory, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static void Run(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}

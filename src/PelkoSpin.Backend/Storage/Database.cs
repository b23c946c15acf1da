using Microsoft.Data.Sqlite;

namespace PelkoSpin.Backend.Storage;

/// <summary>
/// The backend's SQLite file. All writes go through one connection, one transaction at a time
/// (an in-process lock, so concurrent requests queue instead of spinning on SQLite's busy handler);
/// the busy timeout still covers other processes that open the same file.
/// </summary>
internal sealed class Database : IDisposable
{
    private const int BusyTimeoutMilliseconds = 5000;

    private readonly SemaphoreSlim writeLock = new(1, 1);
    private readonly SqliteConnection writer;

    private Database(SqliteConnection writer) => this.writer = writer;

    public string FilePath => writer.DataSource;

    /// <summary>Opens (creating when needed) the database file and brings its schema up to date.</summary>
    public static Database Open(string filePath)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = BusyTimeoutMilliseconds / 1000,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            connection.Open();
            Execute(connection, $"PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA foreign_keys = ON; PRAGMA busy_timeout = {BusyTimeoutMilliseconds};");
            Migrations.Apply(connection);
            return new Database(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Runs <paramref name="work"/> inside one immediate transaction; it commits when the work returns.</summary>
    public async Task<T> WriteAsync<T>(Func<SqliteConnection, T> work, CancellationToken cancellationToken = default)
    {
        await writeLock.WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            using var transaction = writer.BeginTransaction(deferred: false);
            var result = work(writer);
            transaction.Commit();
            return result;
        }
        finally
        {
            writeLock.Release();
        }
    }

    public void Dispose()
    {
        writeLock.Wait();
        writer.Dispose();
        writeLock.Dispose();
    }

    internal static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}

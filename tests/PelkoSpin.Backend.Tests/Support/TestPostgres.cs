using Npgsql;

namespace PelkoSpin.Backend.Tests.Support;

/// <summary>
/// The PostgreSQL server of the test run: the one named by the environment variable
/// <c>PELKOSPIN_TEST_POSTGRES</c> (a connection string, set by CI), else a throw-away cluster started for
/// this run from the installed server's tools. Every backend under test gets a fresh schema of its own.
/// When neither can be had, <see cref="SkipReason"/> says why.
/// </summary>
internal static class TestPostgres
{
    public const string Variable = "PELKOSPIN_TEST_POSTGRES";

    private static readonly Lazy<Server> Shared = new(Connect, LazyThreadSafetyMode.ExecutionAndPublication);

    public static string? SkipReason => Shared.Value.SkipReason;

    /// <summary>The server's connection string, or a skip of the calling test when there is none.</summary>
    public static string ConnectionString
    {
        get
        {
            Skip.If(SkipReason is not null, SkipReason);
            return Shared.Value.ConnectionString!;
        }
    }

    /// <summary>Creates an empty schema and answers a connection string whose tables live in it.</summary>
    public static async Task<string> NewSchemaAsync()
    {
        var schema = $"test_{Guid.NewGuid():N}";
        await using (var connection = new NpgsqlConnection(ConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE SCHEMA {schema}", connection);
            await command.ExecuteNonQueryAsync();
        }

        return new NpgsqlConnectionStringBuilder(ConnectionString) { SearchPath = schema }.ConnectionString;
    }

    private static Server Connect()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given)
        {
            return new Server(given, null);
        }

        if (PostgresCluster.FindBinaries() is not { } binaries)
        {
            return new Server(null, $"no PostgreSQL: set {Variable} to a connection string, or install the Debian package postgresql");
        }

        try
        {
            var cluster = PostgresCluster.StartNewAsync(binaries).GetAwaiter().GetResult();
            AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return new Server(cluster.ConnectionString, null);
        }
        catch (InvalidOperationException exception)
        {
            return new Server(null, $"a PostgreSQL cluster could not be started: {exception.Message}");
        }
    }

    private sealed record Server(string? ConnectionString, string? SkipReason);
}

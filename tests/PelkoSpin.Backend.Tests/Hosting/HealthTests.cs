/*
 * Checks that /health answers 200 and reports the database as reachable, with the test held in an
 * abstract class, which xUnit does not run itself, and run once per store through the two sealed
 * classes.
 */
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Hosting;

public abstract class HealthTests(StoreKind store)
{
    [SkippableFact]
    public async Task Health_answers_ok_while_the_database_is_reachable()
    {
        await using var backend = await TestBackend.StartAsync(store);

        var (status, body) = await backend.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/health"));

        Assert.Equal(200, status);
        Assert.Equal("ok", body.GetProperty("status").GetString());
        Assert.Equal("reachable", body.GetProperty("database").GetString());
    }
}

public sealed class HealthTestsOnSqlite() : HealthTests(StoreKind.Sqlite);

public sealed class HealthTestsOnPostgres() : HealthTests(StoreKind.Postgres);

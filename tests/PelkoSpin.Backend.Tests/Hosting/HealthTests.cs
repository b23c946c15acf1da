/*
 * Probes a running backend's readiness at /health and its liveness at /alive in normal service,
 * during shutdown and during a database outage. The shared cases sit in an abstract class that
 * takes the store, and two sealed subclasses run them on SQLite and on PostgreSQL. The outage case
 * stands apart because it has to stop and restart a PostgreSQL server, which a shared one could
 * not bear. Throughout, readiness may turn 503 while liveness stays 200.
 */
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Hosting;

/// <summary>
/// Being abstract, this class is not run by xUnit itself; its facts run through the subclasses, so
/// a new store needs only another one-line subclass.
/// </summary>
public abstract class HealthTests(StoreKind store)
{
    [SkippableFact]
    public async Task Readiness_and_liveness_answer_ok_while_the_database_is_reachable()
    {
        await using var backend = await TestBackend.StartAsync(store);

        var (status, body) = await backend.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/health"));
        var (aliveStatus, alive) = await backend.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/alive"));

        Assert.Equal(200, status);
        Assert.Equal("ok", body.GetProperty("status").GetString());
        Assert.Equal("reachable", body.GetProperty("database").GetString());
        Assert.Equal(200, aliveStatus);
        // The keys are compared as a whole list, so a database field added to the liveness answer
        // would fail here.
        Assert.Equal(["status"], JsonAssert.Keys(alive));
        Assert.Equal("ok", alive.GetProperty("status").GetString());
    }

    [SkippableFact]
    public async Task Readiness_turns_503_as_soon_as_the_backend_starts_stopping_while_it_still_serves_through_the_drain()
    {
        // The three-second drain is the window in which the backend is stopping but still answers;
        // the requests below must fit into it.
        var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?> { ["Backend:ShutdownDrain"] = "00:00:03" });
        var session = await backend.NewPlayerAsync();
        // Requests made after the stop begins go through this client and not through backend.Http,
        // which belongs to the object being disposed.
        using var http = new HttpClient { BaseAddress = backend.Http.BaseAddress };
        var client = new BackendClient(http);

        // Disposal is started but not awaited, so the probes below run alongside the shutdown.
        var stopping = backend.DisposeAsync().AsTask();
        var (status, body) = (0, default(System.Text.Json.JsonElement));
        // Status begins at 0 so that the loop is entered. It polls without a delay until the first
        // 503, and after 200 tries it gives up and leaves the last status for the assertion to
        // report.
        for (var tries = 0; tries < 200 && status != 503; tries++)
        {
            (status, body) = await client.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/health"));
        }

        var (aliveStatus, _) = await client.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/alive"));
        var start = await session.SendRawAsync(HttpMethod.Get, "/spin/start", via: client);
        // Awaited before the assertions, so a failing one does not leave the shutdown running
        // behind the test.
        await stopping;

        Assert.Equal(503, status);
        JsonAssert.Error(body, "server_error");
        Assert.Equal(200, aliveStatus);
        Assert.Equal(200, start.Status);
        Assert.False(start.Body.TryGetProperty("error", out _), start.Body.ToString());
        Assert.Contains(backend.Logs.Lines, line => line.Contains("not ready", StringComparison.Ordinal));
    }
}

public sealed class HealthTestsOnSqlite() : HealthTests(StoreKind.Sqlite);

public sealed class HealthTestsOnPostgres() : HealthTests(StoreKind.Postgres);

/// <summary>The operator's endpoints answer other methods as every route does.</summary>
public sealed class ProbeMethodTests
{
    [Theory]
    [InlineData("/alive")]
    [InlineData("/health")]
    [InlineData("/metrics")]
    public async Task A_probe_or_scrape_with_another_method_answers_405_with_the_json_error(string path)
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite, new Dictionary<string, string?> { ["Backend:Metrics:Enabled"] = "true" });

        var (status, body) = await backend.SendAsync(new HttpRequestMessage(HttpMethod.Post, path));
        // The same path answers 200 to a GET, which shows that the 405 comes from the method and
        // not from a missing route.
        using var get = await backend.Http.GetAsync(path);

        Assert.Equal(405, status);
        JsonAssert.Error(body, "method_not_allowed");
        Assert.Equal(200, (int)get.StatusCode);
    }
}

/// <summary>A database outage, on a PostgreSQL server of the test's own.</summary>
public sealed class OutageHealthTests
{
    [SkippableFact]
    public async Task During_a_database_outage_only_readiness_fails_and_a_scrape_still_answers()
    {
        var binaries = PostgresCluster.FindBinaries();
        Skip.If(binaries is null, "no PostgreSQL server tools are installed (Debian package postgresql)");
        await using var cluster = await PostgresCluster.StartNewAsync(binaries);
        using var data = TestData.OnPostgres(cluster.ConnectionString);
        await using var backend = await TestBackend.StartAsync(
            StoreKind.Postgres, new Dictionary<string, string?> { ["Backend:Metrics:Enabled"] = "true" }, data);
        var session = await backend.NewPlayerAsync();
        await session.StartAsync();

        await cluster.StopAsync();
        var (ready, readyBody) = await backend.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/health"));
        // The second probe during the outage gives the single-line log check below its meaning:
        // two failed probes, one "Not ready" line.
        var (again, _) = await backend.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/health"));
        var (alive, _) = await backend.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/alive"));
        var scrape = await Scrape.OfAsync(backend.Http);
        await cluster.StartAsync();
        // Sent once the server is back, with no restart of the backend, so a 200 means that
        // readiness recovers by itself.
        var (readyAfter, _) = await backend.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/health"));

        Assert.Equal([503, 503, 200, 200], new[] { ready, again, alive, readyAfter });
        JsonAssert.Error(readyBody, "server_error");
        // The one spin was started before the outage, and the scrape that reports it was taken
        // while the database was down.
        Assert.Equal(1, scrape.Sum("pelko_spins_started_total"));

        // One line when readiness is lost and one when it is back, not one per probe.
        Assert.Single(backend.Logs.Lines, line => line.Contains("Not ready (database", StringComparison.Ordinal));
        Assert.Single(backend.Logs.Lines, line => line.Contains("Ready again", StringComparison.Ordinal));
    }
}

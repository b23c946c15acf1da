/*
 * Plays the game against a test backend and compares the figures on its metrics page with what was
 * played. The tests sit in an abstract class that takes the kind of store, and the two sealed
 * classes at the end run them on SQLite and on PostgreSQL. Each test starts a backend of its own,
 * so its counts begin afresh, then acts as a player and reads the page through Scrape, which adds
 * up samples by name and labels. Where an outcome or a delay matters, the backend's picker or
 * clock is set by hand. A figure is exact only if the scrape comes after the play it counts has
 * been answered.
 */
using System.Net.Http.Json;
using System.Text.Json;
using PelkoSpin.Backend.Offerwall;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Operations;

/// <summary>What a game played against one instance shows on <c>/metrics</c>.</summary>
public abstract class MetricsTests(StoreKind store)
{
    /// <summary>
    /// Index the picker is set to when a test needs a won spin.
    /// </summary>
    private const int Grand = 7;

    private static readonly Dictionary<string, string?> MetricsOn = new() { ["Backend:Metrics:Enabled"] = "true" };

    [SkippableFact]
    public async Task A_played_game_is_counted_by_outcome_and_labelled_by_nothing_that_names_a_player()
    {
        await using var backend = await TestBackend.StartAsync(store, MetricsOn);
        // The profile is turned into a JSON object so that a password can be added to it before
        // the sign-up; the sign-ins further down rely on that password.
        var profile = JsonSerializer.SerializeToNode(BackendClient.Profile("metrics@example.com"))!.AsObject();
        profile["password"] = "correct horse battery";
        var (_, signedUp) = await backend.PostJsonAsync("/main/signup", profile);
        var session = await backend.LoginAsync(signedUp.GetProperty("device_id").GetString()!);

        // With the index set the spin is won, and it is ended with the hash its start returned.
        // Setting the index back to null gives the lost spin that follows, which is ended with
        // NoHash.
        backend.Picker.Index = Grand;
        var won = await session.StartAsync();
        await session.EndAsync(Session.HashOf(won));
        backend.Picker.Index = null;
        await session.StartAsync();
        await session.EndAsync(Session.NoHash);
        // No spin is open any more, so this end is refused. It must not be counted, which is why
        // the lost spins ended stay at 1 below; the refused second check-in is tested in the same
        // way.
        JsonAssert.Error(await session.EndAsync(Session.NoHash), "spin_not_found");
        await session.CheckInAsync();
        JsonAssert.Error(await session.CheckInAsync(), "check_in_not_due");
        await session.RewardedVideoAsync();
        // The same transaction is sent twice, for one accepted credit and one refused as a
        // duplicate. The third callback has a new transaction but is signed with another key, so
        // it can only be refused for its signature.
        await backend.SendAsync(OfferwallCallback.CreateCredit(TestBackend.OfferwallKey, "tx-1", session.SpinId, 3));
        await backend.SendAsync(OfferwallCallback.CreateCredit(TestBackend.OfferwallKey, "tx-1", session.SpinId, 3));
        await backend.SendAsync(OfferwallCallback.CreateCredit("another-key-0123456789abcdef-0123456789", "tx-2", session.SpinId, 3));
        await backend.PostJsonAsync("/main/signin", new { email = "metrics@example.com", password = "correct horse battery" });
        await backend.PostJsonAsync("/main/signin", new { email = "metrics@example.com", password = "wrong" });

        var scrape = await Scrape.OfAsync(backend.Http);

        Assert.Equal(1, scrape.Sum("pelko_spins_started_total", ("outcome", "won")));
        Assert.Equal(1, scrape.Sum("pelko_spins_started_total", ("outcome", "lost")));
        Assert.Equal(1, scrape.Sum("pelko_spins_ended_total", ("outcome", "won")));
        Assert.Equal(1, scrape.Sum("pelko_spins_ended_total", ("outcome", "lost")));
        Assert.Equal(1, scrape.Sum("pelko_spins_won_settled_total", ("by", "end")));
        Assert.Equal(1, scrape.Sum("pelko_check_ins_total"));
        Assert.Equal(1, scrape.Sum("pelko_rewarded_videos_total"));
        // This is the one LoginAsync call at the top: neither the sign-up nor the two sign-ins may
        // add to it.
        Assert.Equal(1, scrape.Sum("pelko_logins_total"));
        Assert.Equal(1, scrape.Sum("pelko_offerwall_credits_total", ("result", "accepted")));
        Assert.Equal(1, scrape.Sum("pelko_offerwall_credits_total", ("result", "refused"), ("reason", "duplicate_transaction")));
        Assert.Equal(1, scrape.Sum("pelko_offerwall_credits_total", ("result", "refused"), ("reason", "bad_signature")));
        Assert.Equal(1, scrape.Sum("pelko_sign_ins_total", ("result", "ok")));
        Assert.Equal(1, scrape.Sum("pelko_sign_ins_total", ("result", "wrong")));
        // The number of migrations depends on the store and grows with its schema, so the test
        // asks only that some were counted.
        Assert.True(scrape.Sum("pelko_migrations_applied_total") > 0);
        // The framework's own meter is shared by the backends of one process (the tests'): at least this one's requests.
        Assert.True(scrape.Sum("http_server_request_duration_seconds_count", ("http_route", "/spin/start"), ("http_response_status_code", "200")) >= 2);
        // The two stores publish different figures, so the name to look for follows the store the
        // class was created with.
        Assert.True(scrape.Has(store == StoreKind.Sqlite ? "pelko_store_batch_size_count" : "pelko_store_connections_busy"));
        Assert.True(scrape.Has("pelko_store_queue_length"));

        // Cardinality: no label carries a user's, a device's or a transaction's identity.
        foreach (var identity in new[] { session.DeviceId, session.SpinId, "metrics@example.com", "tx-1" })
        {
            Assert.DoesNotContain(identity, scrape.Text, StringComparison.OrdinalIgnoreCase);
        }
    }

    [SkippableTheory]
    [InlineData(false, "next_request")]
    [InlineData(true, "sweep")]
    public async Task A_won_spin_never_ended_is_counted_as_settled_by_what_settled_it(bool bySweep, string by)
    {
        // When the sweep is to settle the spin it runs every 30 seconds. Otherwise its interval is
        // a whole day, far more than the two minutes the clock is moved, so no sweep can get in
        // before the player's next request.
        var settings = new Dictionary<string, string?>(MetricsOn) { ["Backend:Rules:SweepOpenSpinsEvery"] = bySweep ? "00:00:30" : "1.00:00:00" };
        await using var backend = await TestBackend.StartAsync(store, settings);
        backend.Picker.Index = Grand;
        var session = await backend.NewPlayerAsync();
        await session.StartAsync();

        // Moves the clock far enough for the open won spin to be due for settling, without really
        // waiting.
        backend.Clock.Advance(TimeSpan.FromMinutes(2));
        if (bySweep)
        {
            // A further 30 seconds is one full sweep interval, so a sweep falls due after the spin
            // has. The sweep runs beside the test, so its log line has to be awaited before the
            // scrape, or the count might still be 0.
            backend.Clock.Advance(TimeSpan.FromSeconds(30));
            await backend.Logs.WaitForAsync(line => line.Contains("Settled won spin", StringComparison.Ordinal));
        }
        else
        {
            await session.LoginAsync();
        }

        var scrape = await Scrape.OfAsync(backend.Http);
        Assert.Equal(1, scrape.Sum("pelko_spins_won_settled_total", ("by", by)));
        // Without a label the sum takes in every value of "by", so 1 here shows that the spin was
        // not settled a second time by something else.
        Assert.Equal(1, scrape.Sum("pelko_spins_won_settled_total"));
    }

    [SkippableFact]
    public async Task Turned_off_the_metrics_answer_the_json_not_found_and_the_game_goes_on()
    {
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?> { ["Backend:Metrics:Enabled"] = "false" });
        var session = await backend.NewPlayerAsync();

        var (status, body) = await backend.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/metrics"));

        Assert.Equal(404, status);
        JsonAssert.Error(body, "not_found");
        // An answer without an error property is a spin that started, so the game does not depend
        // on the metrics being on.
        Assert.False((await session.StartAsync()).TryGetProperty("error", out _));
    }

    [SkippableFact]
    public async Task On_a_port_of_their_own_the_metrics_answer_there_alone_and_that_port_serves_nothing_else()
    {
        // The port goes into the settings, so it must be known before the backend starts.
        var port = FreePort();
        await using var backend = await TestBackend.StartAsync(
            store, new Dictionary<string, string?>(MetricsOn) { ["Backend:Metrics:Port"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        using var metricsPort = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        var session = await backend.NewPlayerAsync();
        await session.StartAsync();

        // This request goes to the game's own address, where the page must be missing; the scrape
        // after it uses the metrics port. The last request turns the check round and asks the
        // metrics port for a game route.
        var (apiStatus, apiBody) = await backend.SendAsync(new HttpRequestMessage(HttpMethod.Get, "/metrics"));
        var scrape = await Scrape.OfAsync(metricsPort);
        using var gameOnMetricsPort = await metricsPort.GetAsync("/spin/login-using-device-id?build_number=45");

        Assert.Equal(404, apiStatus);
        JsonAssert.Error(apiBody, "not_found");
        Assert.Equal(1, scrape.Sum("pelko_spins_started_total"));
        Assert.Equal(404, (int)gameOnMetricsPort.StatusCode);
    }

    [SkippableFact]
    public async Task A_scrape_while_the_writer_is_busy_answers_at_once()
    {
        await using var backend = await TestBackend.StartAsync(store, MetricsOn);
        // Eight players with four spins each make the 32 started spins asserted at the end.
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => backend.NewPlayerAsync()));

        // Scrapes go on beside a stream of spins: none waits for the store, none misses a figure.
        var load = Task.WhenAll(players.Select(async player =>
        {
            for (var i = 0; i < 4; i++)
            {
                await player.StartAsync();
                await player.EndAsync(Session.NoHash);
            }
        }));
        var scrapes = new List<Scrape>();
        // Scrapes follow one another for as long as the players are busy. How many there are
        // depends on the machine, and there may be none if the play ends at once.
        while (!load.IsCompleted)
        {
            scrapes.Add(await Scrape.OfAsync(backend.Http));
        }

        // Awaiting the play passes on any exception from a player. Only the scrape taken after it
        // is certain to see all 32 spins, and it also keeps the list from being empty.
        await load;
        scrapes.Add(await Scrape.OfAsync(backend.Http));
        Assert.All(scrapes, s => Assert.True(s.Has("pelko_store_queue_length")));
        Assert.Equal(32, scrapes[^1].Sum("pelko_spins_started_total"));
    }

    /// <summary>
    /// Port 0 makes the system choose a free port, which is read back while the listener is still
    /// bound. The listener is disposed on return, so the port is not held for the caller.
    /// </summary>
    internal static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }
}

/// <summary>
/// Test runners create no abstract classes, so the inherited tests run on SQLite only through this
/// class, and on PostgreSQL through the next.
/// </summary>
public sealed class MetricsTestsOnSqlite() : MetricsTests(StoreKind.Sqlite);

public sealed class MetricsTestsOnPostgres() : MetricsTests(StoreKind.Postgres);

/*
 * Checks that old settled spins are deleted from the store while balances, open spins and the
 * newest spin stay. The tests play spins, advance the backend's clock by hours or days, and poll
 * the spins table, because the deletion runs in the background after the clock moves. Row counts,
 * SQLite page counts, metrics and balances then show the result. The sealed classes run the tests
 * on SQLite and on Postgres.
 */
using System.Diagnostics;
using System.Globalization;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Game;

public abstract class SettledSpinRetentionTests(StoreKind store)
{
    /// <summary>
    /// Retention is given in days. The 1000 starting spins cover the 144 a player spends in the
    /// longest test, and that test also reads the metrics.
    /// </summary>
    private static readonly Dictionary<string, string?> OneDay = new()
    {
        ["Backend:Retention:SettledSpins"] = "1",
        ["Backend:Rules:NewUserSpins"] = "1000",
        ["Backend:Metrics:Enabled"] = "true",
    };

    [SkippableFact]
    public async Task A_store_under_steady_play_stops_growing_once_retention_applies()
    {
        await using var backend = await TestBackend.StartAsync(store, OneDay);
        backend.Picker.Index = 0;
        var players = new List<Session>();
        for (var i = 0; i < 3; i++)
        {
            players.Add(await backend.NewPlayerAsync());
        }

        var rows = new List<long>();
        var pages = new List<long>();
        for (var hour = 0; hour < 72; hour++)
        {
            // Each player plays two won spins an hour, then an hour of server time passes.
            foreach (var player in players)
            {
                for (var spin = 0; spin < 2; spin++)
                {
                    var end = await player.EndAsync(Session.HashOf(await player.StartAsync()));
                    Assert.False(end.TryGetProperty("error", out _), end.ToString());
                }
            }

            backend.Clock.Advance(TimeSpan.FromHours(1));
            // Waiting in each hour keeps the counts comparable: rows are counted only once this
            // hour's expired spins are gone.
            await RetentionAppliedAsync(backend, TimeSpan.FromDays(1));
            rows.Add(await CountAsync(backend, "SELECT COUNT(*) FROM spins"));
            pages.Add(store == StoreKind.Sqlite ? await CountAsync(backend, "PRAGMA page_count") : 0);
        }

        // From the first day on, each hour deletes what the hour before it added.
        Assert.Equal(2 * 3 * 24, rows[23]);
        Assert.All(rows.Skip(24), count => Assert.Equal(rows[23], count));
        Assert.True(rows.Take(23).Zip(rows.Skip(1)).All(pair => pair.First < pair.Second));
        // The file has not grown between hours 48 and 72, although 144 more spins were written in
        // that time.
        Assert.Equal(pages[47], pages[^1]);

        // Its progress is on the metrics: every deleted spin, and its rounds (counted just after each commits).
        var deleted = (2 * 3 * 72) - rows[^1];
        var scrape = await Scrape.OfAsync(backend.Http);
        // 288 of the 432 spins must be counted as deleted. The loop waits in real time, since the
        // counters may trail the row count already read.
        for (var waited = Stopwatch.StartNew(); scrape.Sum("pelko_retention_spins_deleted_total") < deleted && waited.Elapsed < TimeSpan.FromSeconds(10);)
        {
            await Task.Delay(20);
            scrape = await Scrape.OfAsync(backend.Http);
        }

        Assert.Equal(deleted, scrape.Sum("pelko_retention_spins_deleted_total"));
        Assert.True(scrape.Sum("pelko_retention_rounds_total", ("result", "done")) >= 71);
        Assert.Equal(0, scrape.Sum("pelko_retention_rounds_total", ("result", "failed")));

        // Balances are untouched: only settled spins' rows went.
        foreach (var player in players)
        {
            Assert.Equal(72 * 2 * 5, await backend.PelkoBalanceAsync(player.SpinId));
        }
    }

    [SkippableFact]
    public async Task Open_spins_and_the_newest_spin_stay_however_old()
    {
        // Copies the shared settings, so adding to them does not change the other tests. Thirty
        // days for both rules keep the open spin unsettled during the three days that pass.
        var settings = new Dictionary<string, string?>(OneDay)
        {
            ["Backend:Rules:SettleWonSpinAfter"] = "30.00:00:00",
            ["Backend:Rules:SweepOpenSpinsEvery"] = "30.00:00:00",
        };
        await using var backend = await TestBackend.StartAsync(store, settings);
        backend.Picker.Index = 1;
        var waiting = await backend.NewPlayerAsync();
        var playing = await backend.NewPlayerAsync();
        var open = Session.HashOf(await waiting.StartAsync());
        for (var i = 0; i < 3; i++)
        {
            await playing.EndAsync(Session.HashOf(await playing.StartAsync()));
        }

        backend.Clock.Advance(TimeSpan.FromDays(3));
        await RetentionAppliedAsync(backend, TimeSpan.FromDays(1));

        // Of the four spins, the open one and the newest settled one are left; the two older
        // settled ones are gone.
        Assert.Equal(2L, await CountAsync(backend, "SELECT COUNT(*) FROM spins"));
        Assert.Equal(1L, await CountAsync(backend, "SELECT COUNT(*) FROM spins WHERE settled = 0"));
        await waiting.LoginAsync();
        await playing.LoginAsync();
        var end = await waiting.EndAsync(open);
        Assert.False(end.TryGetProperty("error", out _), end.ToString());
        Assert.Equal(10, await backend.PelkoBalanceAsync(waiting.SpinId));

        // A new spin takes a key of its own, never the key of a deleted one.
        var next = Session.HashOf(await playing.StartAsync());
        Assert.False((await playing.EndAsync(next)).TryGetProperty("error", out _));
        Assert.Equal(3L, await CountAsync(backend, "SELECT COUNT(*) FROM spins"));
    }

    [SkippableFact]
    public async Task A_retention_of_zero_keeps_every_spin()
    {
        var settings = new Dictionary<string, string?>(OneDay) { ["Backend:Retention:SettledSpins"] = "0" };
        await using var backend = await TestBackend.StartAsync(store, settings);
        backend.Picker.Index = 1;
        var player = await backend.NewPlayerAsync();
        for (var i = 0; i < 3; i++)
        {
            await player.EndAsync(Session.HashOf(await player.StartAsync()));
        }

        // There is no deletion to wait for, so the test passes 300 days in ten steps and pauses in
        // real time after each, giving a job that deletes anyway the chance to show.
        for (var i = 0; i < 10; i++)
        {
            backend.Clock.Advance(TimeSpan.FromDays(30));
            await Task.Delay(20);
        }

        Assert.Equal(3L, await CountAsync(backend, "SELECT COUNT(*) FROM spins"));
    }

    /// <summary>Waits until no settled spin but the newest is older than the retention; fails after 20 s.</summary>
    private static async Task RetentionAppliedAsync(TestBackend backend, TimeSpan retention)
    {
        // The cutoff comes from the backend's clock, the time limit from a stopwatch, which runs
        // on while the fake clock stands still.
        var cutoff = (backend.Clock.GetUtcNow() - retention).ToUnixTimeMilliseconds();
        var waited = Stopwatch.StartNew();
        while (await CountAsync(
                   backend,
                   "SELECT COUNT(*) FROM spins WHERE settled = 1 AND settled_ms < @cutoff AND id < (SELECT MAX(id) FROM spins)",
                   ("@cutoff", cutoff)) > 0)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(20), "the retention job did not delete the old settled spins");
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Converting to long lets callers compare counts whichever integer type the store returns.
    /// </summary>
    private static async Task<long> CountAsync(TestBackend backend, string sql, params (string Name, object Value)[] parameters) =>
        Convert.ToInt64(await backend.ScalarAsync(sql, parameters), CultureInfo.InvariantCulture);
}

public sealed class SettledSpinRetentionTestsOnSqlite() : SettledSpinRetentionTests(StoreKind.Sqlite);

public sealed class SettledSpinRetentionTestsOnPostgres() : SettledSpinRetentionTests(StoreKind.Postgres);

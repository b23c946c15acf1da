/*
 * Covers spins that were started and never ended, by moving the backend's clock past a two-minute
 * grace and checking who settles them. A win is credited, or losses closed, either by the player's
 * own next request or by a periodic sweep; several tests switch the sweep off to isolate the first
 * path. Results are read from the answer to a late end, from stored balances and open spins, and
 * from log lines. The picker's index fixes the prize, so it is set before the spin starts.
 */
using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Game;

/// <summary>Spins whose end never comes: the app was killed, crashed or lost the network during the turn.</summary>
public abstract class OpenSpinTests(StoreKind store)
{
    private const int Grand = 7; // the wheel's 100
    /// <summary>
    /// The tests pass neither this nor the sweep period as a setting, so both must match what the
    /// backend uses by default; the cases at 119,999 and 120,000 ms depend on it.
    /// </summary>
    private static readonly TimeSpan Grace = TimeSpan.FromMinutes(2);
    private static readonly TimeSpan SweepPeriod = TimeSpan.FromSeconds(30);

    /// <summary>No sweep within a test's time, so only the user's own requests can settle anything.</summary>
    private static readonly Dictionary<string, string?> NoSweep = new() { ["Backend:Rules:SweepOpenSpinsEvery"] = "1.00:00:00" };

    public enum Comeback
    {
        Login,
        OtherRequest,
        NeverSweepSettles,
    }

    [SkippableTheory]
    [InlineData(Comeback.Login)]
    [InlineData(Comeback.OtherRequest)]
    [InlineData(Comeback.NeverSweepSettles)]
    public async Task A_won_spin_never_ended_is_credited_once_after_the_grace_and_its_late_end_credits_nothing(Comeback comeback)
    {
        // Null keeps the default sweep. The other two cases get a one-day period, which the four
        // minutes of this test never reach.
        await using var backend = await TestBackend.StartAsync(store, comeback == Comeback.NeverSweepSettles ? null : NoSweep);
        backend.Picker.Index = Grand;
        var session = await backend.NewPlayerAsync();
        var hash = Session.HashOf(await session.StartAsync());

        // The app is killed during the turn: no end comes.
        backend.Clock.Advance(Grace);
        switch (comeback)
        {
            case Comeback.Login:
                await session.LoginAsync();
                break;
            case Comeback.OtherRequest:
                await session.TrackAsync("unity_interstitial_clicks");
                break;
            default:
                backend.Clock.Advance(SweepPeriod); // a round that starts wholly after the grace
                await backend.Logs.WaitForAsync(SettledLine);
                break;
        }

        var occasion = comeback == Comeback.NeverSweepSettles ? "by the sweep" : "on the user's next request";
        var line = Assert.Single(backend.Logs.Lines, SettledLine);
        Assert.Contains(occasion, line, StringComparison.Ordinal);
        Assert.Contains("100 credited", line, StringComparison.Ordinal);
        Assert.Equal(100, await backend.PelkoBalanceAsync(session.SpinId));

        var late = await session.EndAsync(hash);
        JsonAssert.Error(late, "spin_not_found");
        // The started spin stays spent: 4 of 5 remain, as the late end gives nothing back.
        Assert.Equal(4, late.GetProperty("remaining_spins").GetInt32());
        Assert.False(late.GetProperty("show_interstitial_ads").GetBoolean());

        // Neither more requests nor more rounds of the sweep credit it again.
        await session.LoginAsync();
        // Two more minutes span four sweep periods, so a sweep that credited twice would move the
        // balance off 100.
        backend.Clock.Advance(Grace);
        await session.CheckInAsync();
        Assert.Equal(100, await backend.PelkoBalanceAsync(session.SpinId));
        Assert.Equal(0, await backend.OpenWinsAsync(session.SpinId));
        Assert.Single(backend.Logs.Lines, SettledLine);
    }

    [SkippableFact]
    public async Task The_log_line_of_a_settled_spin_names_no_secret_of_the_user()
    {
        await using var backend = await TestBackend.StartAsync(store, NoSweep);
        backend.Picker.Index = 0;
        var email = $"quiet-{Guid.NewGuid():N}@example.com";
        var session = await backend.LoginAsync(await backend.SignUpAsync(email));
        var hash = Session.HashOf(await session.StartAsync());
        backend.Clock.Advance(Grace);

        await session.LoginAsync();

        var line = Assert.Single(backend.Logs.Lines, SettledLine);
        // The part of the hash after its last dot is searched for on its own too, since a line
        // holding just that part would pass a check for the whole hash.
        foreach (var secret in new[] { hash, hash.Split('.')[^1], session.Token, session.DeviceId, session.SpinId, email, TestBackend.SigningKey })
        {
            Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The grace is 120,000 ms and its end is exclusive: one millisecond before it the app's end is
    /// accepted, at exactly 120,000 it is refused.
    /// </summary>
    [SkippableTheory]
    [InlineData(119_999, true)]
    [InlineData(120_000, false)]
    public async Task The_apps_own_end_settles_the_spin_until_the_grace_ends(int millisecondsAfterStart, bool endAccepted)
    {
        await using var backend = await TestBackend.StartAsync(store, NoSweep);
        backend.Picker.Index = 4; // 25
        var session = await backend.NewPlayerAsync();
        var hash = Session.HashOf(await session.StartAsync());

        backend.Clock.Advance(TimeSpan.FromMilliseconds(millisecondsAfterStart));
        var end = await session.EndAsync(hash);

        Assert.Equal(!endAccepted, end.TryGetProperty("error", out _));
        // With the sweep off, a refused end is itself the request that settles the spin, so the
        // log line appears exactly when the end is refused, and the player has 25 either way.
        Assert.Equal(endAccepted, !backend.Logs.Lines.Any(SettledLine));
        Assert.Equal(25, await backend.PelkoBalanceAsync(session.SpinId));

        // A spin the app ended is never taken up again by the server.
        backend.Clock.Advance(Grace);
        await session.LoginAsync();
        Assert.Equal(25, await backend.PelkoBalanceAsync(session.SpinId));
        Assert.Equal(0, await backend.OpenWinsAsync(session.SpinId));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Losing_spins_never_ended_are_closed_after_the_grace_and_a_late_end_is_refused(bool bySweep)
    {
        await using var backend = await TestBackend.StartAsync(store, bySweep ? null : NoSweep);
        var session = await backend.NewPlayerAsync();
        // No picker index is set here, and the test relies on these starts being losses, as the
        // count of 3 below confirms.
        for (var i = 0; i < 3; i++)
        {
            await session.StartAsync();
        }

        Assert.Equal(3, await backend.OpenLossesAsync(session.SpinId));
        backend.Clock.Advance(Grace);
        if (bySweep)
        {
            backend.Clock.Advance(SweepPeriod);
            await backend.Logs.WaitForAsync(line => line.Contains("Closed 3 losing spin(s)", StringComparison.Ordinal));
        }

        // Without the sweep this end is the first request after the grace, so it must close the
        // three losses itself and then find no spin left to end.
        var late = await session.EndAsync(Session.NoHash);

        JsonAssert.Error(late, "spin_not_found");
        Assert.Equal(0, await backend.OpenLossesAsync(session.SpinId));
        Assert.Single(backend.Logs.Lines, l => l.Contains("Closed 3 losing spin(s)", StringComparison.Ordinal));
        Assert.Equal(0, await backend.PelkoBalanceAsync(session.SpinId));
    }

    /// <summary>
    /// Losses expire as a group, by the newest. At 150 seconds the first is past its 120 but the
    /// second is only 60 seconds old, so neither is closed, though the sweep is on.
    /// </summary>
    [SkippableFact]
    public async Task Losing_spins_are_kept_open_while_the_newest_of_them_is_within_its_grace()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var session = await backend.NewPlayerAsync();
        await session.StartAsync();
        backend.Clock.Advance(TimeSpan.FromSeconds(90));
        await session.StartAsync();

        // The first has passed its grace, the second has not: both may still be ended by the app.
        backend.Clock.Advance(TimeSpan.FromSeconds(60));
        // The ends run one after the other and send the same NoHash, so nothing in them names a
        // particular loss; each must close one, leaving none open.
        var ends = new[] { await session.EndAsync(Session.NoHash), await session.EndAsync(Session.NoHash) };

        Assert.All(ends, end => Assert.False(end.TryGetProperty("error", out _), end.ToString()));
        Assert.Equal(0, await backend.OpenLossesAsync(session.SpinId));
        Assert.DoesNotContain(backend.Logs.Lines, l => l.Contains("losing spin", StringComparison.Ordinal));
    }

    /// <summary>
    /// In seconds from the start: losses begin at 0 and 90, the sweep looks at 150 while the second
    /// still has its grace until 210, and the next advance reaches 270.
    /// </summary>
    [SkippableFact]
    public async Task The_sweep_closes_the_losses_of_a_player_who_kept_losing_only_once_the_newest_has_passed_its_grace()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var session = await backend.NewPlayerAsync();
        var first = backend.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        await session.StartAsync();
        // The loss check holds the start time of the loss to look at next. Waiting for it keeps
        // the clock from moving before it is stored.
        await backend.WaitForLossCheckAsync(session.SpinId, first);
        backend.Clock.Advance(TimeSpan.FromSeconds(90));
        var second = backend.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        await session.StartAsync();
        // A newer loss leaves the check at the first one's time.
        await backend.WaitForLossCheckAsync(session.SpinId, first);

        // A sweep past the first loss's grace, within the second's: nothing is closed, and the sweep looks again
        // once the second may be due.
        backend.Clock.Advance(Grace - TimeSpan.FromSeconds(90) + SweepPeriod);
        // The check moving on to the second start shows that a sweep has run, so the open count of
        // 2 is not read too early.
        await backend.WaitForLossCheckAsync(session.SpinId, second);
        Assert.Equal(2, await backend.OpenLossesAsync(session.SpinId));
        Assert.DoesNotContain(backend.Logs.Lines, l => l.Contains("losing spin", StringComparison.Ordinal));

        // Once the second passes its grace too, a sweep closes both, once, and has nothing left to look at.
        backend.Clock.Advance(Grace);
        await backend.Logs.WaitForAsync(line => line.Contains("Closed 2 losing spin(s)", StringComparison.Ordinal));
        await backend.WaitForLossCheckAsync(session.SpinId, null);
        // Gives a further round the chance to log a second time; the single-line check below would
        // catch it.
        backend.Clock.Advance(SweepPeriod);

        Assert.Equal(0, await backend.OpenLossesAsync(session.SpinId));
        JsonAssert.Error(await session.EndAsync(Session.NoHash), "spin_not_found");
        Assert.Single(backend.Logs.Lines, l => l.Contains("losing spin", StringComparison.Ordinal));
    }

    [SkippableFact]
    public async Task Ends_racing_the_sweeps_and_logins_of_two_instances_settle_each_spin_exactly_once()
    {
        // Both instances share one store and one clock, so a single advance makes both sweeps due.
        // Declared first, the data is disposed last, after both instances.
        using var data = await TestData.CreateAsync(store);
        var clock = new FakeTimeProvider(TestBackend.Start);
        await using var first = await TestBackend.StartAsync(store, data: data, clock: clock);
        await using var second = await TestBackend.StartAsync(store, data: data, clock: clock);
        first.Picker.Index = Grand;
        var players = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => first.NewPlayerAsync()));
        var hashes = await Task.WhenAll(players.Select(async p => Session.HashOf(await p.StartAsync())));

        // The ends leave while the grace runs out: some arrive first, the sweeps of both instances and
        // the logins of the other instance take the rest.
        var ends = players.Select((p, i) => p.EndAsync(hashes[i])).ToArray();
        // ToArray has already started all sixteen ends, which are awaited only later; without it
        // the lazy query would send them after the clock had moved.
        clock.Advance(Grace);
        var logins = players.Select(p => second.LoginRawAsync(p.DeviceId)).ToArray();
        clock.Advance(SweepPeriod);
        var answers = await Task.WhenAll(ends);

        var accepted = answers.Count(a => !a.TryGetProperty("error", out _));
        Assert.All(answers.Where(a => a.TryGetProperty("error", out _)), a => JsonAssert.Error(a, "spin_not_found"));
        Assert.All(await Task.WhenAll(logins), l => Assert.False(l.Body.TryGetProperty("error", out _), l.Body.ToString()));

        // A sweep writes its lines just after its commit; every spin the ends left is named exactly once.
        var settledByServer = await CountSettledLinesAsync(players.Length - accepted, first, second);
        // The race decides the split, so only the sum is fixed: 10 accepted ends, for example,
        // need 6 settled lines across both instances.
        Assert.Equal(players.Length, accepted + settledByServer);
        foreach (var player in players)
        {
            Assert.Equal(100, await first.PelkoBalanceAsync(player.SpinId));
            Assert.Equal(0, await first.OpenWinsAsync(player.SpinId));
        }
    }

    [SkippableFact]
    public async Task A_spin_started_by_one_user_is_settled_on_that_users_requests_only()
    {
        await using var backend = await TestBackend.StartAsync(store, NoSweep);
        backend.Picker.Index = Grand;
        var left = await backend.NewPlayerAsync();
        var other = await backend.NewPlayerAsync();
        await left.StartAsync();
        backend.Clock.Advance(Grace);

        JsonElement answer = await other.LoginAsync();

        Assert.False(answer.TryGetProperty("error", out _));
        // The other player's login came after the grace, yet this win stays unpaid until its own
        // player logs in.
        Assert.Equal(0, await backend.PelkoBalanceAsync(left.SpinId));
        Assert.Equal(0, await backend.PelkoBalanceAsync(other.SpinId));
        await left.LoginAsync();
        Assert.Equal(100, await backend.PelkoBalanceAsync(left.SpinId));
    }

    /// <summary>
    /// Polls by real time, because advancing the fake clock does not make the lines appear at once.
    /// After 30 seconds it returns the count it has, so the caller's assertion fails with the real
    /// number.
    /// </summary>
    private static async Task<int> CountSettledLinesAsync(int expected, params TestBackend[] instances)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        int count;
        while ((count = instances.Sum(i => i.Logs.Lines.Count(SettledLine))) < expected && DateTime.UtcNow < deadline)
        {
            await Task.Delay(10);
        }

        return count;
    }

    /// <summary>
    /// Ties the waits, counts and single-line checks for wins to the wording of the backend's log.
    /// </summary>
    private static bool SettledLine(string line) => line.Contains("Settled won spin", StringComparison.Ordinal);
}

public sealed class OpenSpinTestsOnSqlite() : OpenSpinTests(StoreKind.Sqlite);

public sealed class OpenSpinTestsOnPostgres() : OpenSpinTests(StoreKind.Postgres);

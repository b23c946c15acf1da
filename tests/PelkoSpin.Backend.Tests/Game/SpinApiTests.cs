/*
 * Runs the spin endpoints end to end against a backend started afresh inside each test, on the
 * store passed to the primary constructor. A test signs up a player, starts a spin, hands the
 * winning hash from that answer to the end call, then checks the JSON answers and the stored
 * balance. Where the prize matters, the picker's index is set before the start call, because the
 * reward is drawn there and not at the end. The base class is abstract, so xUnit runs its
 * inherited tests through the two sealed classes at the bottom, one for each store.
 */
using System.Text.Json;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Game;

public abstract class SpinApiTests(StoreKind store)
{
    [SkippableFact]
    public async Task No_spins_left_is_an_error_that_still_carries_the_count_and_a_token()
    {
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?> { ["Backend:Rules:NewUserSpins"] = "1" });
        var session = await backend.NewPlayerAsync();
        // The one spin is ended before the next start, so the refusal comes from a count of zero
        // and not from a spin still open.
        await session.EndAsync(Session.HashOf(await session.StartAsync()));

        var refused = await session.StartAsync();

        JsonAssert.Error(refused, "no_spins_left");
        Assert.Equal(0, refused.GetProperty("remaining_spins").GetInt32());
        Assert.Equal(0, refused.GetProperty("reward").GetDouble());
        Assert.False(refused.TryGetProperty("winning_reward_hash", out _));
        Assert.False(string.IsNullOrEmpty(refused.GetProperty("authentication").GetString()));
    }

    [SkippableFact]
    public async Task A_winning_hash_settles_exactly_once()
    {
        await using var backend = await TestBackend.StartAsync(store);
        backend.Picker.Index = 3;
        var session = await backend.NewPlayerAsync();
        var hash = Session.HashOf(await session.StartAsync());

        var first = await session.EndAsync(hash);
        var replay = await session.EndAsync(hash);

        Assert.False(first.TryGetProperty("error", out _));
        JsonAssert.Error(replay, "spin_not_found");
        // A new player who has started one spin has 4 left, and the refused replay must report
        // that same count without taking another.
        Assert.Equal(4, replay.GetProperty("remaining_spins").GetInt32());
        Assert.False(replay.GetProperty("show_interstitial_ads").GetBoolean());
        // Index 3 pays 20, so a replay that credited again would show 40 here.
        Assert.Equal(20, await backend.PelkoBalanceAsync(session.SpinId));
    }

    [SkippableTheory]
    [InlineData("tampered-signature")]
    [InlineData("wrong-token")]
    [InlineData("garbage")]
    [InlineData("other-user")]
    [InlineData("oversized")]
    [InlineData("repeated")]
    [InlineData("padded-number")]
    public async Task A_forged_winning_hash_is_refused_and_credits_nothing(string forgery)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var session = await backend.NewPlayerAsync();
        var other = await backend.NewPlayerAsync();
        await session.StartAsync(); // an open spin that won nothing, which a refused hash must not settle either
        // From here a start wins the prize at index 0, which is worth 5. It is set after the
        // losing start above and before both winning ones, so the two hashes below belong to won
        // spins.
        backend.Picker.Index = 0;
        var genuine = Session.HashOf(await session.StartAsync());
        var othersHash = Session.HashOf(await other.StartAsync());
        var dot = genuine.IndexOf('.', StringComparison.Ordinal);
        // Each forgery stays close to a real hash. The signature case swaps the last two
        // characters for a pair sure to differ: an ending "Ax" becomes "BB", while "Qx" becomes
        // "AA". The token case puts zeros of equal length before the first dot, so "abc.sig" would
        // turn into "000.sig". The fallback arm serves "other-user", a genuine hash that was
        // issued to someone else.
        var forged = forgery switch
        {
            "tampered-signature" => genuine[..^2] + (genuine[^2] == 'A' ? "BB" : "AA"),
            "wrong-token" => new string('0', dot) + genuine[dot..],
            "garbage" => "not-a-hash",
            "oversized" => genuine + new string('A', 300),
            "repeated" => genuine + ", " + genuine,
            "padded-number" => "0" + genuine,
            _ => othersHash,
        };

        var refused = await session.EndAsync(forged);

        JsonAssert.Error(refused, "spin_not_found");
        Assert.Equal(0, await backend.PelkoBalanceAsync(session.SpinId));

        // The genuine hash and the losing spin still settle afterwards: a forgery burns neither.
        Assert.False((await session.EndAsync(genuine)).TryGetProperty("error", out _));
        Assert.False((await session.EndAsync("\"\"")).TryGetProperty("error", out _));
        // The 5 comes from the genuine hash alone: the losing spin adds nothing, and the other
        // player's prize must not land here.
        Assert.Equal(5, await backend.PelkoBalanceAsync(session.SpinId));
    }

    [SkippableFact]
    public async Task Fifty_concurrent_starts_with_three_spins_yield_exactly_three_successes()
    {
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?> { ["Backend:Rules:NewUserSpins"] = "3" });
        var session = await backend.NewPlayerAsync();
        // Answers hand the session new tokens, so the first one is kept aside for all fifty
        // requests.
        var token = session.Token;

        // Fifty different requests (each its own query) at once, every one presenting the same token.
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(i =>
            session.SendAsync(HttpMethod.Get, $"/spin/start?attempt={i}", tokenOverride: token)));

        var successes = answers.Where(a => !a.TryGetProperty("error", out _)).ToArray();
        Assert.Equal(3, successes.Length);
        // Three distinct counts show that each success took its own spin. Two starts that both
        // read 3 before either wrote would both answer 2.
        Assert.Equal([0, 1, 2], successes.Select(a => a.GetProperty("remaining_spins").GetInt32()).Order());
        Assert.All(answers.Except(successes), a => JsonAssert.Error(a, "no_spins_left"));
        // A fresh login reads the count again, so the stored value is checked and not just what
        // the racing answers claimed.
        var (_, login) = await backend.LoginRawAsync(session.DeviceId);
        Assert.Equal(0, login.GetProperty("remaining_spins").GetInt32());
    }

    [SkippableFact]
    public async Task Concurrent_logins_and_spins_of_one_session_all_succeed()
    {
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?> { ["Backend:Rules:NewUserSpins"] = "40" });
        var session = await backend.NewPlayerAsync();

        // Twenty start+end pairs run one after another, as the app does, while logins run beside them;
        // each pair uses whatever token the last answer handed out.
        var spinning = Task.Run(async () =>
        {
            // Failures are gathered as text and returned, so the assertion at the end can show
            // each refused answer in full.
            var failures = new List<string>();
            for (var i = 0; i < 20; i++)
            {
                var start = await session.StartAsync();
                var end = await session.EndAsync(Session.HashOf(start));
                failures.AddRange(new[] { start, end }.Where(a => a.TryGetProperty("error", out _)).Select(a => a.ToString()));
            }

            return failures;
        });
        // ToArray starts the logins now. Left as a lazy query they would first run inside WhenAll,
        // after the spinning had already ended, and nothing would overlap.
        var logins = Enumerable.Range(0, 20).Select(async _ => (await backend.LoginRawAsync(session.DeviceId)).Body).ToArray();
        var tracking = Enumerable.Range(0, 10).Select(_ => session.TrackAsync("unity_interstitial_clicks")).ToArray();

        Assert.Empty(await spinning);
        Assert.All(await Task.WhenAll(logins), a => Assert.False(a.TryGetProperty("error", out _), a.ToString()));
        Assert.All(await Task.WhenAll(tracking), a => Assert.False(a.TryGetProperty("error", out _), a.ToString()));
        var (_, final) = await backend.LoginRawAsync(session.DeviceId);
        // 40 spins less 20 started ones leaves 20, so neither the logins nor the tracking calls
        // may cost or restore a spin.
        Assert.Equal(20, final.GetProperty("remaining_spins").GetInt32());
    }
}

public sealed class SpinApiTestsOnSqlite() : SpinApiTests(StoreKind.Sqlite);

public sealed class SpinApiTestsOnPostgres() : SpinApiTests(StoreKind.Postgres);

/*
 * Sends backend requests twice with one token and checks that the second answer equals the first
 * and the player's stored state stays put. The theory gets a sender from PrepareAsync, takes a
 * StateAsync snapshot before and after the first send, then repeats the send with the same token.
 * The other tests cover simultaneous sends, settled wins, different routes or bodies, error
 * answers and expiry of the token. The token has to be captured in a local before the first send
 * and passed as tokenOverride, so that both sends carry the same one. The two sealed classes at
 * the end run the inherited tests on SQLite and on PostgreSQL.
 */
using System.Text.Json;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Sessions;

/// <summary>
/// A request sent again with the token it was first sent with (a client re-sending it on a fresh connection
/// after the first one died before its answer) gets the answer the first one got and changes nothing.
/// </summary>
public abstract class RepeatedRequestTests(StoreKind store)
{
    /// <summary>
    /// These labels are matched by the switch in PrepareAsync. "engagement" has no case of its own
    /// and lands in the default branch, so a label added here without a case would quietly test the
    /// engagement request again.
    /// </summary>
    public static TheoryData<string> Routes => ["start", "won end", "lost end", "check-in", "rate", "rewarded video", "engagement"];

    [SkippableTheory]
    [MemberData(nameof(Routes))]
    public async Task A_request_sent_again_with_its_token_gets_the_first_answer_and_changes_nothing(string route)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var session = await backend.NewPlayerAsync();
        // Preparation comes before the token is read, because the two "end" routes send a start of
        // their own here. Read earlier, the token would be the one that start was already sent
        // with.
        var request = await PrepareAsync(backend, session, route);
        var token = session.Token;
        // Taken after the preparation, so the spin started for an "end" route is already part of
        // the baseline and doesn't count as a change made by the request under test.
        var before = await StateAsync(backend, session);

        var first = await request(session, token);
        var afterFirst = await StateAsync(backend, session);
        var again = await request(session, token);

        Assert.False(first.TryGetProperty("error", out _), first.ToString());
        // Keeps the test from passing emptily: a request that changed nothing the first time would
        // also change nothing the second time.
        Assert.NotEqual(before, afterFirst);
        // Compares the whole JSON text, so the repeated answer must carry the same authentication
        // token as the first and not a freshly issued one.
        Assert.Equal(first.ToString(), again.ToString());
        Assert.Equal(afterFirst, await StateAsync(backend, session));

        // The token the answers handed back carries on as the newest.
        var next = await session.TrackAsync("unity_interstitial_clicks");
        Assert.False(next.TryGetProperty("error", out _), next.ToString());
        // A different token in this answer shows that it was handled as a new request and not
        // answered from the earlier one.
        Assert.NotEqual(first.GetProperty("authentication").GetString(), next.GetProperty("authentication").GetString());
    }

    [SkippableFact]
    public async Task Identical_starts_sent_at_once_take_one_spin_and_all_get_its_answer()
    {
        await using var backend = await TestBackend.StartAsync(store);
        backend.Picker.Index = 4;
        var session = await backend.NewPlayerAsync();
        var token = session.Token;

        // Task.WhenAll enumerates the query and so starts all 20 sends without awaiting one before
        // the next. They share the token captured above, so whichever is handled first, the others
        // have to end up with its answer.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ =>
            session.SendAsync(HttpMethod.Get, "/spin/start", tokenOverride: token)));

        Assert.Single(answers.Select(a => a.ToString()).Distinct());
        Assert.False(answers[0].TryGetProperty("error", out _), answers[0].ToString());
        // A new player has 5 spins here, so 4 left means one was taken. The row count and the
        // fresh login below check the same in the store, where an extra spin would show even if
        // the answers agreed.
        Assert.Equal(4, answers[0].GetProperty("remaining_spins").GetInt32());
        Assert.Equal(1L, await SpinsOfAsync(backend, session));
        Assert.Equal(4, (await backend.LoginRawAsync(session.DeviceId)).Body.GetProperty("remaining_spins").GetInt32());
    }

    [SkippableFact]
    public async Task A_won_end_sent_again_after_the_first_settled_answers_as_the_first_did_and_credits_once()
    {
        await using var backend = await TestBackend.StartAsync(store);
        backend.Picker.Index = 7;
        var session = await backend.NewPlayerAsync();
        var hash = Session.HashOf(await session.StartAsync());
        var token = session.Token;

        // The token was read after the start, so it is the one the start's answer handed back.
        // Both ends send it with the same hash, which makes them the same request.
        var first = await session.SendAsync(HttpMethod.Post, "/spin/end", hash: hash, tokenOverride: token);
        var again = await session.SendAsync(HttpMethod.Post, "/spin/end", hash: hash, tokenOverride: token);

        Assert.False(again.TryGetProperty("error", out _), again.ToString());
        Assert.Equal(first.ToString(), again.ToString());
        // The win is worth 100, so a second credit would show as 200.
        Assert.Equal(100, await backend.PelkoBalanceAsync(session.SpinId));

        // Sent with the newer token it is a new request, and the spin is settled already.
        JsonAssert.Error(await session.EndAsync(hash), "spin_not_found");
        Assert.Equal(100, await backend.PelkoBalanceAsync(session.SpinId));
    }

    [SkippableFact]
    public async Task The_same_token_on_another_route_or_with_another_body_is_a_separate_request()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var session = await backend.NewPlayerAsync();
        var token = session.Token;

        // One token serves all five sends, which differ in route, body or query string.
        // "/spin/start?again" counts as another request than "/spin/start" through its query
        // string alone.
        var start = await session.SendAsync(HttpMethod.Get, "/spin/start", tokenOverride: token);
        var checkIn = await session.SendAsync(HttpMethod.Post, "/spin/check-in", tokenOverride: token);
        var clicks = await session.SendAsync(HttpMethod.Post, "/spin/engagement/track", """{"engagement":"unity_interstitial_clicks"}""", tokenOverride: token);
        var starts = await session.SendAsync(HttpMethod.Post, "/spin/engagement/track", """{"engagement":"unity_rewarded_video_starts"}""", tokenOverride: token);
        var secondStart = await session.SendAsync(HttpMethod.Get, "/spin/start?again", tokenOverride: token);

        Assert.All(new[] { start, checkIn, clicks, starts, secondStart }, a => Assert.False(a.TryGetProperty("error", out _), a.ToString()));
        // The spin counts trace each request taking effect in turn: 5 - 1 = 4 after the start, 4 +
        // 3 = 7 after the check-in, 7 - 1 = 6 after the second start. A repeated answer for the
        // second start would have said 4.
        Assert.Equal(4, start.GetProperty("remaining_spins").GetInt32());
        Assert.Equal(7, checkIn.GetProperty("remaining_spins").GetInt32());
        Assert.Equal(6, secondStart.GetProperty("remaining_spins").GetInt32());
        // The two tracking requests differ only in their body. Two rows show that the second was
        // recorded under its own name and not answered with the first one's result.
        Assert.Equal(2L, await backend.ScalarAsync(
            "SELECT COUNT(*) FROM engagements e JOIN users u ON u.id = e.user_id WHERE u.spin_id = @s", ("@s", session.SpinId)));
    }

    [SkippableFact]
    public async Task An_error_answer_is_repeated_too()
    {
        // With no spins for new players the very first start fails, which gives an error answer to
        // repeat.
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?> { ["Backend:Rules:NewUserSpins"] = "0" });
        var session = await backend.NewPlayerAsync();
        var token = session.Token;

        var first = await session.SendAsync(HttpMethod.Get, "/spin/start", tokenOverride: token);
        var again = await session.SendAsync(HttpMethod.Get, "/spin/start", tokenOverride: token);

        JsonAssert.Error(first, "no_spins_left");
        Assert.Equal(first.ToString(), again.ToString());
    }

    [SkippableFact]
    public async Task After_the_tokens_overlap_a_request_sent_again_is_refused_and_changes_nothing()
    {
        // The overlap is two minutes of the test clock. The sweep interval is set to a day so that
        // moving the clock doesn't let the sweep close the open spin, which would alter the state
        // compared at the end.
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?>
        {
            ["Backend:Sessions:Overlap"] = "00:02:00",
            ["Backend:Rules:SweepOpenSpinsEvery"] = "1.00:00:00",
        });
        var session = await backend.NewPlayerAsync();
        var token = session.Token;
        await session.SendAsync(HttpMethod.Get, "/spin/start", tokenOverride: token);
        var state = await StateAsync(backend, session);

        // One minute is inside the two-minute overlap. The further 1.5 minutes bring the total to
        // 2.5, which is past it.
        backend.Clock.Advance(TimeSpan.FromMinutes(1));
        var inside = await session.SendAsync(HttpMethod.Get, "/spin/start", tokenOverride: token);
        backend.Clock.Advance(TimeSpan.FromMinutes(1.5));
        var after = await session.SendAsync(HttpMethod.Get, "/spin/start", tokenOverride: token);

        // Still 4, the first answer's count; a start that was carried out again would have left 3.
        Assert.Equal(4, inside.GetProperty("remaining_spins").GetInt32());
        JsonAssert.Error(after, "invalid_session");
        Assert.Equal(state, await StateAsync(backend, session));
    }

    /// <summary>Readies the player for <paramref name="route"/> and answers how to send that route's request with a given token.</summary>
    private static async Task<Func<Session, string, Task<JsonElement>>> PrepareAsync(TestBackend backend, Session session, string route)
    {
        // The returned delegates take the token as an argument and don't read it from the session,
        // so the caller can send the same request twice with one token.
        switch (route)
        {
            case "start":
                backend.Picker.Index = 2;
                return (s, token) => s.SendAsync(HttpMethod.Get, "/spin/start", tokenOverride: token);
            case "won end":
                backend.Picker.Index = 2;
                // The hash is known only from a start's answer, so the start is sent here, and the
                // delegate captures the hash for both ends.
                var hash = Session.HashOf(await session.StartAsync());
                return (s, token) => s.SendAsync(HttpMethod.Post, "/spin/end", hash: hash, tokenOverride: token);
            case "lost end":
                // The start's answer is ignored: a lost end is sent with NoHash in place of a
                // hash.
                await session.StartAsync();
                return (s, token) => s.SendAsync(HttpMethod.Post, "/spin/end", hash: Session.NoHash, tokenOverride: token);
            case "check-in":
                return (s, token) => s.SendAsync(HttpMethod.Post, "/spin/check-in", tokenOverride: token);
            case "rate":
                return (s, token) => s.SendAsync(
                    HttpMethod.Post, "/spin/rate", """{"rating":"4","message":"nice","app":"pelko","build_number":"45","version":"1.0.0"}""", tokenOverride: token);
            case "rewarded video":
                return (s, token) => s.SendAsync(HttpMethod.Post, "/spin/rewarded-videos", tokenOverride: token);
            default:
                return (s, token) => s.SendAsync(
                    HttpMethod.Post, "/spin/engagement/track", """{"engagement":"admob_banner_ads_clicks"}""", tokenOverride: token);
        }
    }

    /// <summary>Everything a guarded request can change about a player, read from the store.</summary>
    private static async Task<string> StateAsync(TestBackend backend, Session session)
    {
        // One value per query, joined into a single string, so two snapshots can be compared with
        // one assertion and a failure shows both in full. A new column or table that a guarded
        // request writes needs a query here, or a repeated write to it would go unnoticed.
        var parts = new List<object?>();
        foreach (var sql in new[]
        {
            "SELECT spins FROM users WHERE spin_id = @s",
            "SELECT pelko_balance FROM users WHERE spin_id = @s",
            "SELECT open_wins + open_losses FROM users WHERE spin_id = @s",
            "SELECT end_spin_count FROM users WHERE spin_id = @s",
            "SELECT video_count FROM users WHERE spin_id = @s",
            "SELECT has_rated FROM users WHERE spin_id = @s",
            "SELECT COUNT(*) FROM spins s JOIN users u ON u.id = s.user_id WHERE u.spin_id = @s",
            "SELECT COUNT(*) FROM spins s JOIN users u ON u.id = s.user_id WHERE u.spin_id = @s AND s.settled = 1",
            "SELECT COUNT(*) FROM ratings r JOIN users u ON u.id = r.user_id WHERE u.spin_id = @s",
            "SELECT COALESCE(SUM(e.count), 0) FROM engagements e JOIN users u ON u.id = e.user_id WHERE u.spin_id = @s",
        })
        {
            parts.Add(await backend.ScalarAsync(sql, ("@s", session.SpinId)));
        }

        // The invariant culture keeps the text of the balance independent of the machine's
        // settings. A null value becomes an empty entry and keeps its place between the spaces.
        return string.Join(" ", parts.Select(p => Convert.ToString(p, System.Globalization.CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Counts the player's spin rows, settled or not. Convert.ToInt64 accepts whichever integer
    /// type the store returns for COUNT, so the result can be compared with 1L on both.
    /// </summary>
    private static async Task<long> SpinsOfAsync(TestBackend backend, Session session) =>
        Convert.ToInt64(await backend.ScalarAsync(
            "SELECT COUNT(*) FROM spins s JOIN users u ON u.id = s.user_id WHERE u.spin_id = @s", ("@s", session.SpinId)),
            System.Globalization.CultureInfo.InvariantCulture);
}

public sealed class RepeatedRequestTestsOnSqlite() : RepeatedRequestTests(StoreKind.Sqlite);

public sealed class RepeatedRequestTestsOnPostgres() : RepeatedRequestTests(StoreKind.Postgres);

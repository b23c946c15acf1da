/*
 * Runs the session rules through the HTTP interface: which tokens are accepted, how long a
 * replaced one keeps working, how many a user can hold, and where their text may appear. A
 * successful call normally answers a new token, which the session helper takes up for its next
 * call, while tokenOverride sends an older one on purpose. Time moves by advancing the backend's
 * clock, not by waiting. The tests stand in an abstract class, and one small subclass for each
 * store runs them.
 */
using System.Buffers.Text;
using System.Text;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Sessions;

/// <summary>
/// xUnit doesn't run an abstract class itself but runs its inherited tests in the concrete
/// subclasses. The Skippable attributes let a test end as skipped instead of failed when what it
/// needs is not there.
/// </summary>
public abstract class SessionTests(StoreKind store)
{
    [SkippableTheory]
    [InlineData("random-token")]
    [InlineData("other-users-token")]
    [InlineData("wrong-spin-id")]
    [InlineData("unknown-device")]
    [InlineData("no-token")]
    public async Task A_bad_session_is_refused_and_changes_nothing(string fault)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var session = await backend.NewPlayerAsync();
        var other = await backend.NewPlayerAsync();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/spin/start");
        request.Headers.TryAddWithoutValidation("device_id", fault == "unknown-device" ? "00000000000000000000000000000000" : session.DeviceId);
        request.Headers.TryAddWithoutValidation("spin_id", fault == "wrong-spin-id" ? other.SpinId : session.SpinId);
        // The faults not listed keep the session's own valid token, so that the one broken or
        // missing header is the only reason to refuse the request.
        var token = fault switch
        {
            "random-token" => Base64Url.EncodeToString(new byte[48]),
            "other-users-token" => other.Token,
            _ => session.Token,
        };
        if (fault != "no-token")
        {
            request.Headers.TryAddWithoutValidation("authentication", token);
        }

        var (status, body) = await backend.SendAsync(request);

        // A refused session is answered with status 200 and the error in the body, so the status
        // alone tells a client nothing.
        Assert.Equal(200, status);
        JsonAssert.Error(body, "invalid_session");
        // A refusal must not hand out a new token, or a bad request could gain a working session.
        Assert.False(body.TryGetProperty("authentication", out _));
        var (_, login) = await backend.LoginRawAsync(session.DeviceId);
        // A new player has 5 spins. Still finding 5 shows that the refused start took none; a
        // login can read this because it needs only the device id.
        Assert.Equal(5, login.GetProperty("remaining_spins").GetInt32());
    }

    [SkippableFact]
    public async Task A_replaced_token_works_during_the_overlap_and_not_after_it()
    {
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?>
        {
            ["Backend:Sessions:Overlap"] = "00:02:00",
            ["Backend:Sessions:Lifetime"] = "01:00:00",
        });
        var session = await backend.NewPlayerAsync();
        var first = session.Token;
        // This call replaces the first token, whose two minutes of overlap start now.
        await session.TrackAsync("unity_rewarded_video_starts");
        var second = session.Token;
        Assert.NotEqual(first, second);

        // 90 seconds is inside the overlap of 120; the 31 added further down make 121, just past
        // it.
        backend.Clock.Advance(TimeSpan.FromSeconds(90));
        Assert.False((await session.SendAsync(HttpMethod.Post, "/spin/engagement/track", """{"engagement":"unity_interstitial_clicks"}""", tokenOverride: first))
            .TryGetProperty("error", out _));

        backend.Clock.Advance(TimeSpan.FromSeconds(31));
        JsonAssert.Error(
            await session.SendAsync(HttpMethod.Post, "/spin/engagement/track", """{"engagement":"unity_interstitial_clicks"}""", tokenOverride: first),
            "invalid_session");

        // The newest token lives for the whole lifetime, and not beyond it.
        var newest = session.Token;
        // It is now 61:01 after the second token was issued, more than its hour. The call below
        // still succeeds because the replay accepted at 90 seconds counts as use and gives the
        // current token a full lifetime from that moment.
        backend.Clock.Advance(TimeSpan.FromMinutes(59));
        Assert.False((await session.TrackAsync("unity_interstitial_clicks")).TryGetProperty("error", out _));
        // The call just made started another hour, and 61 minutes outlast it.
        backend.Clock.Advance(TimeSpan.FromMinutes(61));
        JsonAssert.Error(await session.TrackAsync("unity_interstitial_clicks"), "invalid_session");
        Assert.NotEqual(newest, session.Token);
    }

    [SkippableFact]
    public async Task Replays_and_logins_keep_a_users_session_rows_few_and_the_newest_token_working()
    {
        // With the limit at 0 the 40 logins from one device are expected to pass, so that the
        // flood reaches the session storage.
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?>
        {
            ["Backend:Limits:LoginsPerDevicePerMinute"] = "0",
        });
        var session = await backend.NewPlayerAsync();
        var other = await backend.NewPlayerAsync();
        var replayed = session.Token;
        // Replaces the token kept in replayed, so the requests below send one that is in its
        // overlap.
        await session.TrackAsync("unity_interstitial_clicks");

        // One token replayed many times at once, then a flood of logins: every one is accepted.
        var replays = await Task.WhenAll(Enumerable.Range(0, 60).Select(_ =>
            session.SendAsync(HttpMethod.Post, "/spin/engagement/track", """{"engagement":"unity_interstitial_clicks"}""", tokenOverride: replayed)));
        var logins = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => backend.LoginRawAsync(session.DeviceId)));
        // The session goes on with the token it holds, which the 40 logins must not have pushed
        // out although they outnumber the places in the ring. The 30 calls then rotate it several
        // times round.
        for (var i = 0; i < 30; i++)
        {
            Assert.False((await session.TrackAsync("unity_interstitial_clicks")).TryGetProperty("error", out _));
        }

        Assert.All(replays, a => Assert.False(a.TryGetProperty("error", out _), a.ToString()));
        Assert.All(logins, a => Assert.False(a.Body.TryGetProperty("error", out _), a.Body.ToString()));
        Assert.InRange(await SessionRows(backend, session.SpinId), 1, 8);
        // Read before the other player makes a call: the one token from that player's login is
        // still alone, so the flood touched no other user's row.
        Assert.Equal(1, await SessionRows(backend, other.SpinId));
        Assert.False((await other.TrackAsync("unity_interstitial_clicks")).TryGetProperty("error", out _));
        Assert.False((await session.StartAsync()).TryGetProperty("error", out _));
    }

    [SkippableFact]
    public async Task A_token_eight_rotations_old_is_refused_even_inside_its_overlap()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var session = await backend.NewPlayerAsync();
        // Ends up with nine tokens, from the login's at index 0 to the newest at index 8. The ring
        // holds eight, so index 0 has been pushed out and index 1 is the oldest left. The clock
        // isn't advanced, so expiry can't be what refuses the first.
        var tokens = new List<string> { session.Token };
        for (var i = 0; i < 8; i++)
        {
            await session.TrackAsync("unity_interstitial_clicks");
            tokens.Add(session.Token);
        }

        var newest = session.Token;
        JsonAssert.Error(
            await session.SendAsync(HttpMethod.Post, "/spin/engagement/track", """{"engagement":"unity_interstitial_clicks"}""", tokenOverride: tokens[0]),
            "invalid_session");
        var second = await session.SendAsync(
            HttpMethod.Post, "/spin/engagement/track", """{"engagement":"unity_interstitial_clicks"}""", tokenOverride: tokens[1]);

        // A token still inside its overlap answers the newest token instead of starting another.
        Assert.Equal(newest, second.GetProperty("authentication").GetString());
    }

    [SkippableFact]
    public async Task Tokens_are_stored_hashed_and_never_written_to_the_logs()
    {
        await using var backend = await TestBackend.StartAsync(store);
        backend.Picker.Index = 2;
        var session = await backend.NewPlayerAsync();
        var tokens = new List<string> { session.Token };
        var start = await session.StartAsync();
        tokens.Add(session.Token);
        var hash = Session.HashOf(start);
        await session.EndAsync(hash);
        tokens.Add(session.Token);
        await session.CheckInAsync();
        tokens.Add(session.Token);
        // A damaged token goes in too. It begins with a real one, so a log line quoting it would
        // be caught by the search below.
        await session.SendAsync(HttpMethod.Get, "/spin/start", tokenOverride: tokens[0] + "x");

        // Without this the search would pass on an empty log and prove nothing.
        Assert.NotEmpty(backend.Logs.Lines);
        // The spin's hash and the device id are held to the log rule only; the check of the store
        // further down covers the tokens.
        foreach (var secret in tokens.Append(hash).Append(session.DeviceId))
        {
            Assert.DoesNotContain(backend.Logs.Lines, line => line.Contains(secret, StringComparison.Ordinal));
        }

        var stored = await backend.StoredTextAsync();
        foreach (var token in tokens)
        {
            Assert.DoesNotContain(token, stored, StringComparison.Ordinal);
            // Latin-1 turns each byte into one character, so the token's raw bytes can be searched
            // for as text, besides its Base64Url form.
            Assert.DoesNotContain(Encoding.Latin1.GetString(Base64Url.DecodeFromChars(token)), stored, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Counts a user's tokens from the size of the sessions column, as entries have a fixed length;
    /// a null column counts as 0. The stores return integers of different widths, hence the
    /// conversion to long.
    /// </summary>
    private static async Task<long> SessionRows(TestBackend backend, string spinId) =>
        Convert.ToInt64(
            await backend.ScalarAsync($"SELECT COALESCE(length(sessions), 0) / {PelkoSpin.Backend.Sessions.SessionRing.EntryBytes} FROM users WHERE spin_id = @s", ("@s", spinId)),
            System.Globalization.CultureInfo.InvariantCulture);
}

public sealed class SessionTestsOnSqlite() : SessionTests(StoreKind.Sqlite);

public sealed class SessionTestsOnPostgres() : SessionTests(StoreKind.Postgres);

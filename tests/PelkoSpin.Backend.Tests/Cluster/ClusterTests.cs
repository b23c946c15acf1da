/*
 * Runs backends that share one PostgreSQL database and checks that a spin, a settlement or a grant
 * counts once, whichever backend answers. The first two tests start backends through TestBackend
 * on a shared TestData, aim requests at a chosen one and race them. The others start a deployment
 * with LocalCluster, send through its single front address and kill instances, two of them while
 * PlayAsync loops keep the players spinning. What the clients were told is gathered in concurrent
 * collections and compared with the stored rows once the load has ended.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using PelkoSpin.Backend.Game;
using PelkoSpin.Backend.Offerwall;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Cluster;

/// <summary>Several instances on one PostgreSQL database: the game's guarantees hold across them.</summary>
public sealed class ClusterTests
{
    /// <summary>
    /// The shared token makes the starts compete, while the attempt number makes each a different
    /// request, so none may pass for a repeat of another: of 50 starts for 30 spins, 30 must win
    /// and 20 must be refused.
    /// </summary>
    [SkippableFact]
    public async Task Concurrent_starts_of_one_user_over_two_instances_take_exactly_the_users_spins_and_a_settle_counts_once()
    {
        // Declared before the instances because using declarations are disposed in reverse order:
        // both backends stop before their test data is disposed.
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        var rules = new Dictionary<string, string?> { ["Backend:Rules:NewUserSpins"] = "30" };
        await using var first = await TestBackend.StartAsync(StoreKind.Postgres, rules, data);
        await using var second = await TestBackend.StartAsync(StoreKind.Postgres, rules, data);
        // Both pickers are set alike so that the prize does not depend on which instance runs a
        // start; the balance of 15 asserted below needs that.
        first.Picker.Index = second.Picker.Index = 2;
        var session = await first.NewPlayerAsync();
        var token = session.Token;

        // Fifty different starts (each its own query) at once, every one presenting the same token, alternating
        // between the instances.
        var starts = await Task.WhenAll(Enumerable.Range(0, 50).Select(i =>
            session.SendAsync(HttpMethod.Get, $"/spin/start?attempt={i}", tokenOverride: token, via: i % 2 == 0 ? first : second)));

        var won = starts.Where(s => !s.TryGetProperty("error", out _)).ToArray();
        Assert.Equal(30, won.Length);
        Assert.All(starts.Except(won), s => JsonAssert.Error(s, "no_spins_left"));
        // Thirty distinct hashes show that no two winners were handed the same spin, which the
        // number of winners alone would not.
        Assert.Equal(30, won.Select(Session.HashOf).Distinct().Count());
        // The player signed up on the first instance and logs in on the second, so the 0 has to
        // come from state both of them see.
        Assert.Equal(0, (await second.LoginRawAsync(session.DeviceId)).Body.GetProperty("remaining_spins").GetInt32());
        Assert.Equal(30L, await first.ScalarAsync(
            "SELECT COUNT(*) FROM spins s JOIN users u ON u.id = s.user_id WHERE u.spin_id = @s", ("@s", session.SpinId)));

        // One won spin's end sent to both instances at once with the same token, as a client re-sending it
        // after its connection died would: both get the answer of the one that ran, and it is credited once.
        var hash = Session.HashOf(won[0]);
        // Read once, before the race, so that both sends carry the same token even if one answer
        // brings the session a newer one.
        var endToken = session.Token;
        var ends = await Task.WhenAll(
            session.SendAsync(HttpMethod.Post, "/spin/end", hash: hash, tokenOverride: endToken, via: first),
            session.SendAsync(HttpMethod.Post, "/spin/end", hash: hash, tokenOverride: endToken, via: second));

        Assert.False(ends[0].TryGetProperty("error", out _), ends[0].ToString());
        // Compared as whole texts, so the answers must agree in everything they say and not just
        // in being free of an error.
        Assert.Equal(ends[0].ToString(), ends[1].ToString());
        Assert.Equal(15, await first.PelkoBalanceAsync(session.SpinId));

        // Sent once more with the newer token it is a request of its own, for a spin settled already.
        JsonAssert.Error(await session.SendAsync(HttpMethod.Post, "/spin/end", hash: hash, via: second), "spin_not_found");
        // Still 15: a second credit of the same spin would have made it 30.
        Assert.Equal(15, await first.PelkoBalanceAsync(session.SpinId));
    }

    /// <summary>
    /// Both kinds of grant add 3 spins, so one body and one final count serve for both; they differ
    /// in what marks a repeat and therefore in the error the nine losers get.
    /// </summary>
    [SkippableTheory]
    [InlineData("offerwall credit")]
    [InlineData("check-in")]
    public async Task A_grant_sent_to_two_instances_at_once_is_granted_once(string grant)
    {
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        var rules = new Dictionary<string, string?> { ["Backend:Rules:CheckInSpins"] = "3" };
        await using var first = await TestBackend.StartAsync(StoreKind.Postgres, rules, data);
        await using var second = await TestBackend.StartAsync(StoreKind.Postgres, rules, data);
        var session = await first.NewPlayerAsync();
        var token = session.Token;

        // Five sends go to each instance. The check-ins differ in their attempt number and so are
        // requests of their own, while the credits all repeat one transaction id.
        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(async i =>
        {
            var instance = i % 2 == 0 ? first : second;
            return grant == "check-in"
                ? await session.SendAsync(HttpMethod.Post, $"/spin/check-in?attempt={i}", tokenOverride: token, via: instance)
                : (await instance.SendAsync(OfferwallCallback.CreateCredit(TestBackend.OfferwallKey, "tx-both", session.SpinId, 3))).Body;
        }));

        Assert.Single(answers, a => !a.TryGetProperty("error", out _));
        Assert.All(
            answers.Where(a => a.TryGetProperty("error", out _)),
            a => JsonAssert.Error(a, grant == "check-in" ? "check_in_not_due" : "duplicate_transaction"));
        // The 3 granted spins on top of the 5 the player began with; a grant that ran twice would
        // leave 11.
        Assert.Equal(8, (await second.LoginRawAsync(session.DeviceId)).Body.GetProperty("remaining_spins").GetInt32());
    }

    /// <summary>
    /// Only answered requests are held against the database here: a start or end cut off by the
    /// kill may or may not have been stored, so the test asks that acknowledged ids exist, not that
    /// no others do.
    /// </summary>
    [SkippableFact]
    public async Task Killing_one_instance_under_load_leaves_the_other_serving_and_every_acknowledged_spin_stored()
    {
        Skip.If(LocalCluster.SkipReason is not null, LocalCluster.SkipReason);
        // Far more spins than a player can use in the time given, so no start is refused for want
        // of spins. The last query needs the same number to balance each user's account.
        const int Spins = 100_000;
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        await using var cluster = await LocalCluster.StartAsync(2, data.Postgres!, new Dictionary<string, string>
        {
            ["Backend__Rules__LoseChance"] = "0",
            ["Backend__Rules__NewUserSpins"] = Spins.ToString(CultureInfo.InvariantCulture),
        });
        // A request that exceeds this timeout throws TaskCanceledException, which PlayAsync does
        // not catch, so a hanging request fails the test instead of passing for one that was cut
        // off.
        using var http = new HttpClient { BaseAddress = cluster.Address, Timeout = TimeSpan.FromSeconds(15) };
        var front = new BackendClient(http);
        var players = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => front.NewPlayerAsync()));
        var started = new ConcurrentBag<long>();
        var ended = new ConcurrentBag<long>();
        var afterKill = 0;
        var killed = false;
        var clock = Stopwatch.StartNew();

        async Task PlayAsync(Session player)
        {
            // The time is checked between pairs only, so a start that was answered is still
            // followed by its end after the time is up.
            while (clock.Elapsed < TimeSpan.FromSeconds(2.5))
            {
                try
                {
                    var (status, start) = await player.SendRawAsync(HttpMethod.Get, "/spin/start");
                    if (status != 200 || start.TryGetProperty("error", out _))
                    {
                        continue;
                    }

                    var hash = Session.HashOf(start);
                    // Noted before the end is sent: the start is acknowledged already and its row
                    // must exist even if the end gets no answer.
                    started.Add(WinningHashSigner.SpinOf(hash)!.Value);
                    var (endStatus, end) = await player.SendRawAsync(HttpMethod.Post, "/spin/end", hash: hash);
                    if (endStatus == 200 && !end.TryGetProperty("error", out _))
                    {
                        ended.Add(WinningHashSigner.SpinOf(hash)!.Value);
                        // The flag is read when the end has been answered, so a pair begun before
                        // the kill and finished after it counts too.
                        if (Volatile.Read(ref killed))
                        {
                            Interlocked.Increment(ref afterKill);
                        }
                    }
                }
                catch (HttpRequestException)
                {
                    // A request in flight to the killed instance, cut off: not acknowledged, so nothing is
                    // promised about it (one that HAProxy answers itself gets a JSON error, as any other).
                }
            }
        }

        var load = players.Select(p => Task.Run(() => PlayAsync(p))).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(1));
        cluster.Kill(1);
        // Set only after the kill has been carried out, so that pairs finished earlier do not
        // count as proof that the service went on.
        Volatile.Write(ref killed, true);
        await Task.WhenAll(load);

        Assert.True(afterKill >= 20, $"only {afterKill} pairs were served after the kill");
        // ANY matches a row once however often its id is listed, so an id acknowledged for two
        // starts would also make the stored count fall short.
        Assert.Equal((long)started.Count, await data.ScalarAsync("SELECT COUNT(*) FROM spins WHERE id = ANY(@ids)", ("@ids", started.ToArray())));
        Assert.Equal((long)ended.Count, await data.ScalarAsync("SELECT COUNT(*) FROM spins WHERE id = ANY(@ids) AND settled = 1", ("@ids", ended.ToArray())));

        // No spin lost or doubled: every start took one of its user's spins and stored one spin, in one transaction.
        Assert.Equal(0L, await data.ScalarAsync(
            "SELECT COUNT(*) FROM users u WHERE u.spins + (SELECT COUNT(*) FROM spins s WHERE s.user_id = u.id) <> @spins", ("@spins", Spins)));
    }

    /// <summary>
    /// Stricter than the test before it: because each client repeats a request until it is
    /// answered, no outcome stays unknown, and the stored spins must match what the client saw
    /// exactly.
    /// </summary>
    [SkippableFact]
    public async Task Killing_an_instance_under_load_hides_no_start_and_fails_no_settled_end_of_a_client_that_sends_again()
    {
        Skip.If(LocalCluster.SkipReason is not null, LocalCluster.SkipReason);
        const int Spins = 100_000;
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        await using var cluster = await LocalCluster.StartAsync(3, data.Postgres!, new Dictionary<string, string>
        {
            ["Backend__Rules__LoseChance"] = "0",
            ["Backend__Rules__NewUserSpins"] = Spins.ToString(CultureInfo.InvariantCulture),
            ["Backend__Limits__SignUpPerAddressPerMinute"] = "0",
        });
        using var http = new HttpClient { BaseAddress = cluster.Address, Timeout = TimeSpan.FromSeconds(15) };
        var front = new BackendClient(http);
        var players = await Task.WhenAll(Enumerable.Range(0, 48).Select(_ => front.NewPlayerAsync()));
        // Starts answered without an error, by the player's spin id. One task plays each player,
        // so no two tasks update the same key.
        var acknowledged = new ConcurrentDictionary<string, int>();
        var failures = new ConcurrentBag<string>();
        var sentAgain = 0;
        var afterKill = 0;
        var killed = false;
        var clock = Stopwatch.StartNew();

        // A request whose connection died before its answer, or that the load balancer answered itself, is sent
        // again with the token it was first sent with, as a client that retries does.
        async Task<System.Text.Json.JsonElement> UntilAnsweredAsync(Session player, HttpMethod method, string path, string? hash)
        {
            // Kept for all attempts: a repeat with a newer token would be a request of its own,
            // and an end that had already run would then be answered with an error.
            var token = player.Token;
            for (var attempt = 0; attempt < 50; attempt++)
            {
                try
                {
                    var (status, body) = await player.SendRawAsync(method, path, hash: hash, tokenOverride: token);
                    // An error the backend reports with status 200 counts as an answer and is
                    // returned for the caller to judge; another status leads to a new attempt.
                    if (status == 200)
                    {
                        return body;
                    }
                }
                catch (HttpRequestException)
                {
                }

                Interlocked.Increment(ref sentAgain);
                await Task.Delay(20);
            }

            // Reached after at least 50 pauses of 20 ms, one second in all. The exception ends
            // this player's task and surfaces where the load is awaited.
            throw new TimeoutException($"{path} got no answer in 50 attempts");
        }

        async Task PlayAsync(Session player)
        {
            // Leaving only between pairs matters here: a start without its end would leave an
            // unsettled spin, which the last assertion forbids.
            while (clock.Elapsed < TimeSpan.FromSeconds(3.5))
            {
                var start = await UntilAnsweredAsync(player, HttpMethod.Get, "/spin/start", hash: null);
                if (start.TryGetProperty("error", out _))
                {
                    failures.Add("start: " + start);
                    return;
                }

                // Counted as soon as the start is answered, so a start whose end then fails is
                // still included.
                acknowledged.AddOrUpdate(player.SpinId, 1, (_, count) => count + 1);
                var end = await UntilAnsweredAsync(player, HttpMethod.Post, "/spin/end", Session.HashOf(start));
                if (end.TryGetProperty("error", out _))
                {
                    failures.Add("end: " + end);
                    return;
                }

                if (Volatile.Read(ref killed))
                {
                    Interlocked.Increment(ref afterKill);
                }
            }
        }

        // Two of the three instances are killed in turn while 48 players spin.
        var load = players.Select(p => Task.Run(() => PlayAsync(p))).ToArray();
        await Task.Delay(TimeSpan.FromSeconds(1));
        cluster.Kill(1);
        await Task.Delay(TimeSpan.FromSeconds(1));
        cluster.Kill(2);
        // Set after the second kill, so afterKill leaves out the pairs finished between the two.
        Volatile.Write(ref killed, true);
        await Task.WhenAll(load);

        Assert.Empty(failures);
        Assert.True(afterKill >= 20, $"only {afterKill} pairs were served after the kill");
        foreach (var player in players)
        {
            // Every spin taken is one the client saw start, and every one of them was ended and credited.
            var seen = acknowledged.GetValueOrDefault(player.SpinId);
            // A player with no acknowledged start yields 0 here. For one who saw 40 starts, the
            // three checks expect 40 settled spins, 99,960 spins left and none unsettled.
            Assert.Equal((long)seen, await data.ScalarAsync(
                "SELECT COUNT(*) FROM spins s JOIN users u ON u.id = s.user_id WHERE u.spin_id = @s AND s.settled = 1", ("@s", player.SpinId)));
            // A start that took a spin again when it was repeated would lower this number below
            // what the client saw, even if the client noticed nothing.
            Assert.Equal(Spins - seen, Convert.ToInt32(
                await data.ScalarAsync("SELECT spins FROM users WHERE spin_id = @s", ("@s", player.SpinId)), CultureInfo.InvariantCulture));
            Assert.Equal(0L, await data.ScalarAsync(
                "SELECT COUNT(*) FROM spins s JOIN users u ON u.id = s.user_id WHERE u.spin_id = @s AND s.settled = 0", ("@s", player.SpinId)));
        }
    }

    [SkippableFact]
    public async Task With_no_instance_left_the_load_balancer_answers_the_backends_json_error()
    {
        Skip.If(LocalCluster.SkipReason is not null, LocalCluster.SkipReason);
        using var data = await TestData.CreateAsync(StoreKind.Postgres);
        await using var cluster = await LocalCluster.StartAsync(1, data.Postgres!, new Dictionary<string, string>());
        using var http = new HttpClient { BaseAddress = cluster.Address, Timeout = TimeSpan.FromSeconds(15) };
        var session = await new BackendClient(http).NewPlayerAsync();

        cluster.Kill(1);
        // A request on a connection the killed instance held may be cut off; once HAProxy has found the
        // instance down it answers itself.
        (int Status, System.Text.Json.JsonElement Body)? answer = null;
        // Ends with the first answer of any kind, or after ten seconds with none; the assertions
        // below then tell the two apart.
        for (var clock = Stopwatch.StartNew(); answer is null && clock.Elapsed < TimeSpan.FromSeconds(10);)
        {
            try
            {
                answer = await session.SendRawAsync(HttpMethod.Get, "/spin/start");
            }
            catch (HttpRequestException)
            {
                await Task.Delay(100);
            }
        }

        Assert.NotNull(answer);
        // Each of these is a gateway's status for a server it cannot get an answer from; which one
        // comes depends on when the request meets the failure.
        Assert.Contains(answer.Value.Status, new[] { 502, 503, 504 });
        JsonAssert.Error(answer.Value.Body, "server_error");
    }
}

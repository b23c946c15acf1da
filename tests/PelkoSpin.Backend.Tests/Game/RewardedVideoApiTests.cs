/*
 * Checks the daily limit on rewarded videos: the allowance left, the spins granted and the refusal
 * once it is used up. The limit follows the server's day, so the first test moves a fake clock to
 * midnight, while the second sends many requests at once to look for a grant beyond the limit. The
 * abstract class holds the tests, and the sealed classes run them on SQLite and on Postgres.
 */
using Microsoft.Extensions.Time.Testing;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Game;

public abstract class RewardedVideoApiTests(StoreKind store)
{
    [SkippableFact]
    public async Task The_daily_video_limit_holds_until_the_server_day_ends()
    {
        // Starting at 23:00 UTC puts midnight one hour away, so a rolling 24-hour limit would fail
        // the checks after the second advance.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 14, 23, 0, 0, TimeSpan.Zero));
        await using var backend = await TestBackend.StartAsync(store,
            new Dictionary<string, string?> { ["Backend:Rules:RewardedVideosPerDay"] = "2", ["Backend:Rules:SpinsPerVideo"] = "3" },
            clock: clock);
        var session = await backend.NewPlayerAsync();

        Assert.Equal(1, (await session.RewardedVideoAsync()).GetProperty("rewarded_video_remaining").GetInt32());
        Assert.Equal(0, (await session.RewardedVideoAsync()).GetProperty("rewarded_video_remaining").GetInt32());
        var refused = await session.RewardedVideoAsync();
        JsonAssert.Error(refused, "daily_video_limit");
        Assert.Equal(0, refused.GetProperty("free_spins").GetInt32());
        // A new player's 5 spins plus two videos of 3 make 11; the refused third adds nothing.
        Assert.Equal(11, refused.GetProperty("remaining_spins").GetInt32());
        Assert.Equal(0, refused.GetProperty("rewarded_video_remaining").GetInt32());

        clock.Advance(TimeSpan.FromMinutes(59));
        JsonAssert.Error(await session.RewardedVideoAsync(), "daily_video_limit");
        Assert.Equal(0, (await session.LoginAsync()).GetProperty("rewarded_video_remaining").GetInt32());

        clock.Advance(TimeSpan.FromMinutes(1));
        // The login alone already shows the new day's allowance, before another video is asked
        // for.
        Assert.Equal(2, (await session.LoginAsync()).GetProperty("rewarded_video_remaining").GetInt32());
        var granted = await session.RewardedVideoAsync();
        Assert.Equal(3, granted.GetProperty("free_spins").GetInt32());
        Assert.Equal(14, granted.GetProperty("remaining_spins").GetInt32());
        Assert.Equal(1, granted.GetProperty("rewarded_video_remaining").GetInt32());
    }

    [SkippableFact]
    public async Task Concurrent_videos_never_pass_the_limit()
    {
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?> { ["Backend:Rules:RewardedVideosPerDay"] = "4" });
        var session = await backend.NewPlayerAsync();
        var token = session.Token;

        // Thirty different requests (each its own query) at once, every one presenting the same token.
        var answers = await Task.WhenAll(Enumerable.Range(0, 30).Select(i =>
            session.SendAsync(HttpMethod.Post, $"/spin/rewarded-videos?attempt={i}", tokenOverride: token)));

        // The four grants may fall on any of the thirty requests. With no spins-per-video setting
        // a grant adds 1, so the balance is 5 + 4 = 9.
        Assert.Equal(4, answers.Count(a => !a.TryGetProperty("error", out _)));
        Assert.Equal(9, (await session.LoginAsync()).GetProperty("remaining_spins").GetInt32());
    }
}

public sealed class RewardedVideoApiTestsOnSqlite() : RewardedVideoApiTests(StoreKind.Sqlite);

public sealed class RewardedVideoApiTestsOnPostgres() : RewardedVideoApiTests(StoreKind.Postgres);

/*
 * Drives check-ins through a player session on a test backend and compares the spin balance, error
 * code and time left that come back. The hour passes by advancing the backend's clock, not by
 * waiting. xUnit does not run the abstract class itself; the two sealed classes at the end run the
 * same tests on SQLite and on Postgres.
 */
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Game;

public abstract class CheckInApiTests(StoreKind store)
{
    [SkippableFact]
    public async Task The_check_in_is_refused_until_the_hour_has_passed_on_the_server_clock()
    {
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?> { ["Backend:Rules:CheckInSpins"] = "3" });
        var session = await backend.NewPlayerAsync();
        Assert.Equal(3, (await session.CheckInAsync()).GetProperty("free_spins").GetInt32());

        backend.Clock.Advance(TimeSpan.FromMinutes(59));
        var early = await session.CheckInAsync();
        JsonAssert.Error(early, "check_in_not_due");
        Assert.Contains("1 minute", early.GetProperty("error").GetProperty("message").GetString(), StringComparison.Ordinal);
        // The refusal still carries the balance: 0 spins granted, and 8 left from a new player's 5
        // plus the first 3.
        Assert.Equal(0, early.GetProperty("free_spins").GetInt32());
        Assert.Equal(8, early.GetProperty("remaining_spins").GetInt32());
        var login = await session.LoginAsync();
        Assert.True(login.GetProperty("checked_in").GetBoolean());
        // 59 of the 60 minutes have passed, so 60,000 ms are left.
        Assert.Equal(TimeSpan.FromMinutes(1).TotalMilliseconds, login.GetProperty("check_in_time_left").GetDouble());

        // Exactly 60 minutes after the first check-in the next one is due, and it adds 3 to the 8.
        backend.Clock.Advance(TimeSpan.FromMinutes(1));
        login = await session.LoginAsync();
        Assert.False(login.GetProperty("checked_in").GetBoolean());
        Assert.Equal(0, login.GetProperty("check_in_time_left").GetDouble());
        var due = await session.CheckInAsync();
        Assert.False(due.TryGetProperty("error", out _));
        Assert.Equal(11, due.GetProperty("remaining_spins").GetInt32());
    }

    [SkippableFact]
    public async Task Concurrent_check_ins_grant_once()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var session = await backend.NewPlayerAsync();
        var token = session.Token;

        // Twenty different requests (each its own query) at once, every one presenting the same token.
        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            session.SendAsync(HttpMethod.Post, $"/spin/check-in?attempt={i}", tokenOverride: token)));

        // The balance is checked as well as the answers, so a second grant hidden behind an error
        // answer would still show.
        Assert.Single(answers, a => !a.TryGetProperty("error", out _));
        Assert.Equal(8, (await session.LoginAsync()).GetProperty("remaining_spins").GetInt32());
    }
}

public sealed class CheckInApiTestsOnSqlite() : CheckInApiTests(StoreKind.Sqlite);

public sealed class CheckInApiTestsOnPostgres() : CheckInApiTests(StoreKind.Postgres);

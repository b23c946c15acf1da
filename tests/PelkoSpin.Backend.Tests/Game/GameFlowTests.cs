/*
 * Walks a player through the API from sign-up to login, spins, check-in, video, rating and
 * tracking, and pins the keys and numbers the app receives. The other tests cover losing spins,
 * the interstitial rhythm, a backend restart on the same data and the minimum build number. Spin
 * outcomes come from the backend's Picker: an index selects that wheel position, and a picker left
 * unset makes the spin lose. The abstract class holds the tests, and the sealed classes at the end
 * run them once per store.
 */
using System.Text.Json;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Game;

public abstract class GameFlowTests(StoreKind store)
{
    [SkippableFact]
    public async Task Sign_up_login_spin_check_in_video_and_rate_answer_with_the_exact_keys()
    {
        // The amounts are chosen so that the running count can be followed through the test: 2
        // spins at login, 1 after the start, 1 + 4 = 5 after the check-in and 5 + 2 = 7 after the
        // video.
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?>
        {
            ["Backend:Rules:NewUserSpins"] = "2",
            ["Backend:Rules:CheckInSpins"] = "4",
            ["Backend:Rules:SpinsPerVideo"] = "2",
            ["Backend:Rules:RewardedVideosPerDay"] = "3",
            ["Backend:Rules:WheelValues"] = "1, 2.5, 5, 10, 20, 50, 100, 500",
        });
        // Index 1 is the second wheel value, so the spin below must win 2.5, which also proves
        // that fractional rewards survive the settings text and the JSON answer.
        backend.Picker.Index = 1;

        var (_, signUp) = await backend.PostJsonAsync("/main/signup", TestBackend.Profile("ana@example.com"));
        // The full key list is compared here and in the answers below, so an added, renamed or
        // missing key fails the test even if the values are right.
        Assert.Equal(["device_id", "device_file"], JsonAssert.Keys(signUp));
        var deviceId = signUp.GetProperty("device_id").GetString()!;

        var (status, login) = await backend.LoginRawAsync(deviceId);
        Assert.Equal(200, status);
        Assert.Equal(
            ["user", "remaining_spins", "rewarded_video_remaining", "spin_id", "authentication", "last_version_rated",
             "has_rated", "checked_in", "check_in_time_left", "rewards"],
            JsonAssert.Keys(login));
        var user = login.GetProperty("user");
        Assert.Equal(
            ["birthday", "country_code", "gender", "last_name", "residence", "first_name", "email", "facebook_id", "mobile_number"],
            JsonAssert.Keys(user));
        Assert.Equal("Ana Maria", user.GetProperty("first_name").GetString());
        Assert.Equal("63", user.GetProperty("country_code").GetString());
        Assert.Equal(2, login.GetProperty("remaining_spins").GetInt32());
        Assert.Equal(3, login.GetProperty("rewarded_video_remaining").GetInt32());
        Assert.False(login.GetProperty("has_rated").GetBoolean());
        Assert.False(login.GetProperty("checked_in").GetBoolean());
        Assert.Equal(0, login.GetProperty("check_in_time_left").GetDouble());
        // The wheel is returned as numbers in the order of the settings text, which lets a picker
        // index be read as a position in this list.
        Assert.Equal([1, 2.5, 5, 10, 20, 50, 100, 500], login.GetProperty("rewards").EnumerateArray().Select(v => v.GetDouble()));

        // The session is built by hand from the raw login answer, because that answer had to be
        // inspected first. Later requests need its spin_id and authentication values.
        var session = new Session(backend, deviceId, login.GetProperty("spin_id").GetString()!, login.GetProperty("authentication").GetString()!);
        var start = await session.StartAsync();
        Assert.Equal(["remaining_spins", "reward", "winning_reward_hash", "authentication"], JsonAssert.Keys(start));
        Assert.Equal(1, start.GetProperty("remaining_spins").GetInt32());
        Assert.Equal(2.5, start.GetProperty("reward").GetDouble());

        // The spin was already paid for at the start, so ending it leaves the count at 1.
        var end = await session.EndAsync(Session.HashOf(start));
        Assert.Equal(["remaining_spins", "authentication", "show_interstitial_ads"], JsonAssert.Keys(end));
        Assert.Equal(1, end.GetProperty("remaining_spins").GetInt32());

        var checkIn = await session.CheckInAsync();
        Assert.Equal(["remaining_spins", "free_spins", "authentication"], JsonAssert.Keys(checkIn));
        Assert.Equal(5, checkIn.GetProperty("remaining_spins").GetInt32());
        Assert.Equal(4, checkIn.GetProperty("free_spins").GetInt32());

        var video = await session.RewardedVideoAsync();
        Assert.Equal(["free_spins", "remaining_spins", "rewarded_video_remaining", "authentication"], JsonAssert.Keys(video));
        Assert.Equal(2, video.GetProperty("free_spins").GetInt32());
        Assert.Equal(7, video.GetProperty("remaining_spins").GetInt32());
        Assert.Equal(2, video.GetProperty("rewarded_video_remaining").GetInt32());

        var rate = await session.RateAsync("""{"app":"spin","build_number":"45","version":"1.0.0","rating":"5","message":""}""");
        Assert.Equal(["authentication"], JsonAssert.Keys(rate));

        var track = await session.TrackAsync("unity_rewarded_video_starts");
        Assert.Equal(["authentication"], JsonAssert.Keys(track));

        // A second login shows that the earlier requests were stored and not just echoed. The
        // clock has not moved since the check-in, so the whole hour is still left.
        var after = await session.LoginAsync();
        Assert.True(after.GetProperty("has_rated").GetBoolean());
        Assert.Equal("1.0.0", after.GetProperty("last_version_rated").GetString());
        Assert.True(after.GetProperty("checked_in").GetBoolean());
        Assert.Equal(TimeSpan.FromHours(1).TotalMilliseconds, after.GetProperty("check_in_time_left").GetDouble());
        Assert.Equal(7, after.GetProperty("remaining_spins").GetInt32());
        Assert.Equal(2, after.GetProperty("rewarded_video_remaining").GetInt32());
    }

    [SkippableFact]
    public async Task A_losing_spin_has_no_hash_and_is_settled_by_the_apps_two_quote_text()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var session = await backend.NewPlayerAsync();

        // No picker index is set, so the spin loses: the reward is 0 and the hash key is absent
        // altogether, not present with an empty value.
        var start = await session.StartAsync();
        Assert.Equal(0, start.GetProperty("reward").GetDouble());
        Assert.False(start.TryGetProperty("winning_reward_hash", out _));

        // The argument is a text of two quote characters, which the backend must accept as the end
        // of a spin without a hash.
        var end = await session.EndAsync("\"\"");
        Assert.False(end.TryGetProperty("error", out _));

        // The same losing spin cannot be settled twice.
        JsonAssert.Error(await session.EndAsync("\"\""), "spin_not_found");
    }

    [SkippableFact]
    public async Task Every_nth_end_of_a_spin_asks_for_an_interstitial()
    {
        // Six spins are granted so that all six starts succeed; with an interval of 3 the flag
        // must then be set on ends 3 and 6 only.
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?>
        {
            ["Backend:Rules:InterstitialEvery"] = "3",
            ["Backend:Rules:NewUserSpins"] = "6",
        });
        var session = await backend.NewPlayerAsync();

        var asked = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            var start = await session.StartAsync();
            var end = await session.EndAsync(Session.HashOf(start));
            asked.Add(end.GetProperty("show_interstitial_ads").GetBoolean());
        }

        Assert.Equal([false, false, true, false, false, true], asked);
    }

    [SkippableFact]
    public async Task A_won_reward_is_one_of_the_users_wheel_values_and_survives_a_restart()
    {
        // The data is created outside both backends and declared first, so it is disposed last and
        // the second backend finds what the first one wrote.
        using var data = await TestData.CreateAsync(store);
        string deviceId;
        // The block disposes the first backend before the second starts, which makes this a
        // restart and not two instances side by side.
        await using (var first = await TestBackend.StartAsync(store, data: data))
        {
            first.Picker.Index = 7;
            var session = await first.NewPlayerAsync();
            deviceId = session.DeviceId;
            var start = await session.StartAsync();
            Assert.Equal(100, start.GetProperty("reward").GetDouble());
            await session.EndAsync(Session.HashOf(start));
        }

        // A new wheel in the settings applies to new users; an existing user keeps the wheel they were given.
        await using var second = await TestBackend.StartAsync(store,
            new Dictionary<string, string?> { ["Backend:Rules:WheelValues"] = "1,2,3,4,5,6,7,8" }, data);
        // One of the 5 starting spins was used, so 4 remain. Position 7 still holds 100, where the
        // new wheel would give 8.
        var (_, login) = await second.LoginRawAsync(deviceId);
        Assert.Equal(4, login.GetProperty("remaining_spins").GetInt32());
        Assert.Equal(100, login.GetProperty("rewards")[7].GetDouble());
    }

    /// <summary>
    /// The cases sit around the minimum of 45: 44 is told to update, while 45 itself and 46 are let
    /// in.
    /// </summary>
    [SkippableTheory]
    [InlineData(44, true)]
    [InlineData(45, false)]
    [InlineData(46, false)]
    public async Task A_build_below_the_minimum_is_told_to_update(int build, bool forced)
    {
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?>
        {
            ["Backend:MinimumBuildNumber"] = "45",
            ["Backend:LatestBuildNumber"] = "47",
        });
        var deviceId = await backend.SignUpAsync();

        var (_, login) = await backend.LoginRawAsync(deviceId, build.ToString(System.Globalization.CultureInfo.InvariantCulture));

        // An action key appears only when an update is forced. The version then named is the
        // latest build, 47, not the minimum of 45.
        Assert.Equal(forced, login.TryGetProperty("action", out var action));
        if (forced)
        {
            Assert.False(string.IsNullOrWhiteSpace(action.GetString()));
            Assert.Equal(47, login.GetProperty("force_update_version").GetInt32());
        }
        else
        {
            // A build that is let in gets a usable login, shown by a spin_id that is a string.
            Assert.Equal(JsonValueKind.String, login.GetProperty("spin_id").ValueKind);
        }
    }
}

public sealed class GameFlowTestsOnSqlite() : GameFlowTests(StoreKind.Sqlite);

public sealed class GameFlowTestsOnPostgres() : GameFlowTests(StoreKind.Postgres);

/*
 * Sends the app's requests over real HTTP to an embedded backend, so both sides have to agree on
 * paths, headers, tokens and JSON. InitializeAsync starts a backend and points the static
 * BuildConfig at it; a test that needs other rules starts one more and calls UseBackend again. A
 * session has a fixed order: SignUpAsync yields a device id, GetSpinIdRequest trades it for a
 * token and spin id, and later requests use what the key holds. Listener.Calls is cleared between
 * steps so that each check sees one step only.
 */
using System.Net.Http.Json;
using System.Text.Json;
using PelkoSpin.Api;
using PelkoSpin.Backend.Hosting;
using PelkoSpin.Foundation;
using PelkoSpin.Tests.Api.Support;
using PelkoSpin.Tests.Foundation;

namespace PelkoSpin.Tests.Api;

/// <summary>The requests against the reference backend running on loopback.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LoopbackBackendTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each test has its own directory and no
    /// accounts or spins carry over.
    /// </summary>
    private readonly string dataDirectory = Directory.CreateTempSubdirectory("pelko-api-tests-").FullName;
    /// <summary>
    /// Stays null if the start fails, which is why DisposeAsync tests it.
    /// </summary>
    private IRunningBackend? backend;

    public async Task InitializeAsync()
    {
        // The minimum equals the build number 45 that the app sends, so a build exactly at the
        // limit may log in. The forced update test raises it to 46.
        backend = await EmbeddedBackend.StartAsync(dataDirectory, new Dictionary<string, string?>
        {
            ["Backend:MinimumBuildNumber"] = "45",
        });
        UseBackend(backend.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        // The settings and the player are static and would otherwise reach the next test, with an
        // address where nobody listens any more.
        BuildConfig.Configure(new BuildSettings());
        Player.Instance = null;
        if (backend is not null)
        {
            // Stopped before the directory is deleted, so the backend is no longer using its data.
            await backend.DisposeAsync();
        }

        Directory.Delete(dataDirectory, recursive: true);
    }

    [Fact]
    public async Task A_whole_session_passes_every_check_of_the_app()
    {
        using var h = new ApiHarness(handler: new SocketsHttpHandler());
        h.Key.SetDeviceId(await SignUpAsync("ana@pelko.test"));

        h.Add<GetSpinIdRequest>().Execute();
        h.Frames();
        var login = h.Listener.SingleSuccess<SpinIdHelper>();
        Assert.Equal(8, login.Rewards.Length);
        // The login stores the same spin id in the player and in the key.
        Assert.Equal(Player.Instance!.Id, h.Key.SpinId);
        h.Listener.Calls.Clear();

        h.Add<StartSpinRequest>().Execute();
        h.Frames();
        var start = h.Listener.SingleSuccess<StartSpinHelper>();
        Assert.False(start.Error.HasData());
        // A spin is paid for when it starts. Settling it takes nothing more, as the won and lost
        // cases below confirm with the same login.Spins - 1.
        Assert.Equal(login.Spins - 1, start.Spins);
        h.Listener.Calls.Clear();

        h.Add<EndSpinRequest>().Execute();
        h.Frames();
        Assert.False(h.Listener.SingleSuccess<EndSpinHelper>().Error.HasData());
        h.Listener.Calls.Clear();

        h.Add<RewardedVideoRequest>().Execute();
        h.Frames();
        var video = h.Listener.SingleSuccess<RewardedVideoHelper>();
        Assert.False(video.Error.HasData());
        Assert.Equal(login.RemainingRv - 1, video.RemainingRv);
        h.Listener.Calls.Clear();

        var rate = h.Add<RateUsRequest>();
        // The rating travels as a raw JSON body, which has to be set before Execute.
        rate.SetRaw(new RateHelper("5", "Great wheel", "2.4.5").ToJson());
        rate.Execute();
        h.Frames();
        Assert.Equal("rated", h.Listener.SingleSuccess<string>());
        h.Listener.Calls.Clear();

        // The backend hands out a fresh token only for an engagement it counted.
        var tokenBefore = h.Key.Auth;
        h.Add<TrackEngagementRequest>().Track(Engagement.UNITY_RV_COMPLETION);
        h.Frames(3);
        Assert.False(string.IsNullOrEmpty(h.Key.Auth));
        Assert.NotEqual(tokenBefore, h.Key.Auth);

        // The board is served by the same backend, because UseBackend also redirects the people
        // host.
        h.Add<GetWinnersRequest>().Execute();
        h.Frames();
        var winners = h.Listener.SingleSuccess<GetWinnersHelper>().UserWinners;
        Assert.Equal(GetWinnersRequest.BoardSize, winners.Length);
        Assert.All(winners, w => Assert.False(string.IsNullOrEmpty(w.FirstName)));
    }

    [Fact]
    public void An_unknown_device_gets_the_backends_own_message()
    {
        using var h = new ApiHarness(handler: new SocketsHttpHandler());
        h.Key.SetDeviceId("0000000000000000");

        h.Add<GetSpinIdRequest>().Execute();
        h.Frames();

        var error = h.Listener.SingleError();
        // This code comes from the backend. It shows that an error object is passed on as it is
        // and not turned into one of the app's diagnostic codes.
        Assert.Equal("unknown_device", error.Code);
        Assert.False(string.IsNullOrEmpty(error.Message));
    }

    /// <summary>
    /// The strings select the request that RequestEngineTests.Execute runs. The rating is tested
    /// separately below, because it reports a refused token in another way.
    /// </summary>
    [Theory]
    [InlineData("SS")]
    [InlineData("SE")]
    [InlineData("CI")]
    [InlineData("RV")]
    public async Task A_forged_session_token_is_refused_with_the_backends_own_error_object(string caller)
    {
        using var h = new ApiHarness(handler: new SocketsHttpHandler());
        h.Key.SetDeviceId(await SignUpAsync("ben@pelko.test"));
        h.Add<GetSpinIdRequest>().Execute();
        h.Frames();
        h.Listener.Calls.Clear();
        // The token is replaced only after a real login, so the device and spin id remain valid
        // and the token alone can be refused.
        h.Key.SetAuth("forged-token");
        // Set by hand because no spin has been started here to fill it.
        h.Key.SetHash(Helper.Code.EMPTY_STRING);

        RequestEngineTests.Execute(h, caller);
        h.Frames();

        Assert.Equal("invalid_session", BackendErrorOf(Assert.Single(h.Listener.Calls)).Code);
    }

    [Fact]
    public async Task A_rating_with_a_forged_session_token_is_rejected_for_its_missing_token()
    {
        using var h = new ApiHarness(handler: new SocketsHttpHandler());
        h.Key.SetDeviceId(await SignUpAsync("bo@pelko.test"));
        h.Add<GetSpinIdRequest>().Execute();
        h.Frames();
        h.Listener.Calls.Clear();
        h.Key.SetAuth("forged-token");

        RequestEngineTests.Execute(h, "RU");
        h.Frames();

        // The four requests above pass on the backend's invalid_session. The rating instead
        // reports the HTTP status 200 with its own diagnostic code, so the backend's code does not
        // reach the listener.
        Assert.Equal(("200", "RU-R-IH"), (h.Listener.SingleError().Code, h.Listener.SingleError().Message));
    }

    /// <summary>
    /// A lose chance of 0 makes the spin win and 1 makes it lose, so the outcome is certain despite
    /// the draw.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("1", false)]
    public async Task A_won_or_lost_spin_is_settled_once_with_what_its_start_answered(string loseChance, bool wins)
    {
        // The data lies inside dataDirectory and is removed with it. InterstitialEvery is 1 so
        // that the very first settled spin already asks for an interstitial.
        await using var rigged = await EmbeddedBackend.StartAsync(Path.Combine(dataDirectory, "rigged"), new Dictionary<string, string?>
        {
            ["Backend:Rules:LoseChance"] = loseChance,
            ["Backend:Rules:InterstitialEvery"] = "1",
        });
        UseBackend(rigged.BaseAddress);
        using var h = new ApiHarness(handler: new SocketsHttpHandler());
        // The address must be passed, since SignUpAsync otherwise registers the account with the
        // class's own backend, and this one would not know the device.
        h.Key.SetDeviceId(await SignUpAsync("dee@pelko.test", rigged.BaseAddress));
        h.Add<GetSpinIdRequest>().Execute();
        h.Frames();
        var login = h.Listener.SingleSuccess<SpinIdHelper>();
        h.Listener.Calls.Clear();

        h.Add<StartSpinRequest>().Execute();
        h.Frames();
        var start = h.Listener.SingleSuccess<StartSpinHelper>();
        Assert.False(start.Error.HasData());
        // A win brings one of the rewards listed at login and leaves a hash in the key. A loss
        // brings 0 and leaves the marker for no value. The settlement below must be accepted from
        // either state.
        if (wins)
        {
            Assert.Contains(start.Pko, login.Rewards);
            Assert.NotEqual(Helper.Code.EMPTY_STRING, h.Key.Hash);
            Assert.False(string.IsNullOrEmpty(h.Key.Hash));
        }
        else
        {
            Assert.Equal((0d, Helper.Code.EMPTY_STRING), (start.Pko, h.Key.Hash));
        }

        h.Listener.Calls.Clear();
        var end = h.Add<EndSpinRequest>();
        end.Execute();
        h.Frames();
        var settled = h.Listener.SingleSuccess<EndSpinHelper>();
        Assert.False(settled.Error.HasData());
        Assert.Equal((login.Spins - 1, true), (settled.Spins, settled.ShowInterstitial));

        // The same spin cannot be settled a second time.
        h.Listener.Calls.Clear();
        end.Execute();
        h.Frames();
        // The refusal arrives as a valid answer with its Error filled in, so the listener's
        // success path is called and the caller has to look at Error.
        Assert.Equal("spin_not_found", h.Listener.SingleSuccess<EndSpinHelper>().Error.Code);
    }

    [Fact]
    public async Task Check_ins_and_videos_answer_with_their_grants_then_with_the_backends_refusal()
    {
        // Small, distinct grants make the sums below easy to tell apart: 3 spins for a check-in, 2
        // for a video, and only one video a day.
        await using var limited = await EmbeddedBackend.StartAsync(Path.Combine(dataDirectory, "limited"), new Dictionary<string, string?>
        {
            ["Backend:Rules:RewardedVideosPerDay"] = "1",
            ["Backend:Rules:CheckInSpins"] = "3",
            ["Backend:Rules:SpinsPerVideo"] = "2",
        });
        UseBackend(limited.BaseAddress);
        using var h = new ApiHarness(handler: new SocketsHttpHandler());
        h.Key.SetDeviceId(await SignUpAsync("eli@pelko.test", limited.BaseAddress));
        h.Add<GetSpinIdRequest>().Execute();
        h.Frames();
        var login = h.Listener.SingleSuccess<SpinIdHelper>();
        Assert.False(login.HasCheckedIn);
        h.Listener.Calls.Clear();

        var checkIn = h.Add<CheckInRequest>();
        checkIn.Execute();
        h.Frames();
        var claimed = h.Listener.SingleSuccess<CheckInHelper>();
        Assert.False(claimed.Error.HasData());
        Assert.Equal((3, login.Spins + 3), (claimed.FreeSpins, claimed.Spins));
        h.Listener.Calls.Clear();

        // Repeated at once, so the next check-in cannot be due yet.
        checkIn.Execute();
        h.Frames();
        var early = h.Listener.SingleSuccess<CheckInHelper>();
        Assert.Equal(("check_in_not_due", 0), (early.Error.Code, early.FreeSpins));
        Assert.False(string.IsNullOrEmpty(early.Error.Message));
        h.Listener.Calls.Clear();

        var video = h.Add<RewardedVideoRequest>();
        video.Execute();
        h.Frames();
        var granted = h.Listener.SingleSuccess<RewardedVideoHelper>();
        Assert.False(granted.Error.HasData());
        // The total is 3 from the check-in plus 2 from the video. The refused check-in in between
        // added nothing, and the single video of the day is used up.
        Assert.Equal((2, login.Spins + 5, 0), (granted.FreeSpins, granted.Spins, granted.RemainingRv));
        h.Listener.Calls.Clear();

        video.Execute();
        h.Frames();
        var refused = h.Listener.SingleSuccess<RewardedVideoHelper>();
        Assert.Equal(("daily_video_limit", 0, 0), (refused.Error.Code, refused.FreeSpins, refused.RemainingRv));
        h.Listener.Calls.Clear();

        // Each refusal still carried a fresh token, so the session goes on.
        h.Add<StartSpinRequest>().Execute();
        h.Frames();
        Assert.False(h.Listener.SingleSuccess<StartSpinHelper>().Error.HasData());
    }

    [Fact]
    public async Task An_old_build_is_forced_to_update()
    {
        // The minimum of 46 is one above the app's build 45, the smallest step that forces an
        // update.
        await using var strict = await EmbeddedBackend.StartAsync(dataDirectory + "-strict", new Dictionary<string, string?>
        {
            ["Backend:MinimumBuildNumber"] = "46",
        });
        UseBackend(strict.BaseAddress);
        using var h = new ApiHarness(handler: new SocketsHttpHandler());
        // The account is created with the class's own backend, while the login goes to the strict
        // one. The update demand therefore does not depend on the device being known there.
        h.Key.SetDeviceId(await SignUpAsync("cy@pelko.test"));

        h.Add<GetSpinIdRequest>().Execute();
        h.Frames();

        var error = h.Listener.SingleError();
        Assert.Equal((Helper.Message.FORCE_UPDATE, "ALERT!", "UPDATE"), (error.Message, error.ActionTitle, error.ActionInfo));
        // This directory lies beside dataDirectory, not inside it, so DisposeAsync would leave it
        // behind.
        Directory.Delete(dataDirectory + "-strict", recursive: true);
    }

    [Fact]
    public async Task A_backend_that_is_gone_counts_as_no_connection()
    {
        // Starting a backend and stopping it again yields a well-formed address at which nobody
        // answers.
        var gone = await EmbeddedBackend.StartAsync(dataDirectory + "-gone");
        var address = gone.BaseAddress;
        await gone.DisposeAsync();
        UseBackend(address);
        using var h = new ApiHarness(handler: new SocketsHttpHandler());
        // No login is possible without a backend, so the harness fills the key with a made-up
        // session.
        h.SignIn();

        h.Add<StartSpinRequest>().Execute();
        h.Frames();

        var error = h.Listener.SingleError();
        // With no HTTP answer there is no status to report, so the code is 0 and the player is
        // told to check the connection.
        Assert.Equal(("0", Helper.Message.CHECK_INTERNET), (error.Code, error.Message));
        Assert.Single(h.Log.Lines);
        Directory.Delete(dataDirectory + "-gone", recursive: true);
    }

    private static void UseBackend(Uri address)
    {
        // Keeps scheme, host and port and drops the trailing slash, because the request paths
        // begin with a slash of their own.
        var origin = address.GetLeftPart(UriPartial.Authority);
        // All three environments get the same origin, so the requests reach this backend whichever
        // one the build selects. Configure replaces the settings for the whole process until
        // DisposeAsync resets them.
        BuildConfig.Configure(new BuildSettings
        {
            Backend = new BackendSettings { Development = origin, Staging = origin, Production = origin },
            RandomPeopleHost = origin,
        });
    }

    /// <summary>The backend's own error object, whether it came with a valid answer or as the error.</summary>
    private static Response BackendErrorOf((string Operation, object? Argument) call) => call.Argument switch
    {
        StartSpinHelper start => start.Error,
        EndSpinHelper end => end.Error,
        CheckInHelper checkIn => checkIn.Error,
        RewardedVideoHelper video => video.Error,
        Error error => new Response(error.Code, error.Message),
        _ => throw new InvalidOperationException($"unexpected {call.Operation} call"),
    };

    /// <summary>
    /// Registers an account and returns the device id that the backend assigned to it, which is
    /// what a login needs. Without an address it uses the class's own backend, so InitializeAsync
    /// must have finished.
    /// </summary>
    private async Task<string> SignUpAsync(string email, Uri? address = null)
    {
        using var client = new HttpClient { BaseAddress = address ?? backend!.BaseAddress };
        using var answer = await client.PostAsJsonAsync("/main/signup", new Dictionary<string, string>
        {
            ["first_name"] = "Ana",
            ["last_name"] = "Reyes",
            ["email"] = email,
            ["birthday"] = "1990-04-21",
            ["gender"] = "F",
            ["country_code"] = "63",
            ["mobile_number"] = "9171234567",
            ["residence"] = "Manila",
        });
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        // The status is not looked at. If the sign-up is refused and the answer has no device_id,
        // GetProperty throws and the test ends here.
        return json.RootElement.GetProperty("device_id").GetString()!;
    }
}

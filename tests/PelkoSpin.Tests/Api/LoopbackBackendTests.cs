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
    private readonly string dataDirectory = Directory.CreateTempSubdirectory("pelko-api-tests-").FullName;
    private IRunningBackend? backend;

    public async Task InitializeAsync()
    {
        backend = await EmbeddedBackend.StartAsync(dataDirectory, new Dictionary<string, string?>
        {
            ["Backend:MinimumBuildNumber"] = "45",
        });
        UseBackend(backend.BaseAddress);
    }

    public async Task DisposeAsync()
    {
        BuildConfig.Configure(new BuildSettings());
        Player.Instance = null;
        if (backend is not null)
        {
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
        Assert.Equal(Player.Instance!.Id, h.Key.SpinId);
        h.Listener.Calls.Clear();

        h.Add<StartSpinRequest>().Execute();
        h.Frames();
        var start = h.Listener.SingleSuccess<StartSpinHelper>();
        Assert.False(start.Error.HasData());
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
        rate.SetRaw(new RateHelper("5", "Great wheel", "2.4.5").ToJson());
        rate.Execute();
        h.Frames();
        Assert.Equal("rated", h.Listener.SingleSuccess<string>());
        h.Listener.Calls.Clear();

        h.Add<TrackEngagementRequest>().Track(Engagement.UNITY_RV_COMPLETION);
        h.Frames(3);
        Assert.False(string.IsNullOrEmpty(h.Key.Auth));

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
        Assert.Equal("unknown_device", error.Code);
        Assert.False(string.IsNullOrEmpty(error.Message));
    }

    [Fact]
    public async Task A_forged_session_token_is_refused_by_the_backend()
    {
        using var h = new ApiHarness(handler: new SocketsHttpHandler());
        h.Key.SetDeviceId(await SignUpAsync("ben@pelko.test"));
        h.Add<GetSpinIdRequest>().Execute();
        h.Frames();
        h.Listener.Calls.Clear();
        h.Key.SetAuth("forged-token");

        h.Add<CheckInRequest>().Execute();
        h.Frames();

        var (operation, argument) = Assert.Single(h.Listener.Calls);
        var code = operation == "success" ? ((CheckInHelper)argument!).Error.Code : ((Error)argument!).Code;
        Assert.Equal("invalid_session", code);
    }

    [Fact]
    public async Task An_old_build_is_forced_to_update()
    {
        await using var strict = await EmbeddedBackend.StartAsync(dataDirectory + "-strict", new Dictionary<string, string?>
        {
            ["Backend:MinimumBuildNumber"] = "46",
        });
        UseBackend(strict.BaseAddress);
        using var h = new ApiHarness(handler: new SocketsHttpHandler());
        h.Key.SetDeviceId(await SignUpAsync("cy@pelko.test"));

        h.Add<GetSpinIdRequest>().Execute();
        h.Frames();

        var error = h.Listener.SingleError();
        Assert.Equal((Helper.Message.FORCE_UPDATE, "ALERT!", "UPDATE"), (error.Message, error.ActionTitle, error.ActionInfo));
        Directory.Delete(dataDirectory + "-strict", recursive: true);
    }

    [Fact]
    public async Task A_backend_that_is_gone_counts_as_no_connection()
    {
        var gone = await EmbeddedBackend.StartAsync(dataDirectory + "-gone");
        var address = gone.BaseAddress;
        await gone.DisposeAsync();
        UseBackend(address);
        using var h = new ApiHarness(handler: new SocketsHttpHandler());
        h.SignIn();

        h.Add<StartSpinRequest>().Execute();
        h.Frames();

        var error = h.Listener.SingleError();
        Assert.Equal(("0", Helper.Message.CHECK_INTERNET), (error.Code, error.Message));
        Assert.Single(h.Log.Lines);
        Directory.Delete(dataDirectory + "-gone", recursive: true);
    }

    private static void UseBackend(Uri address)
    {
        var origin = address.GetLeftPart(UriPartial.Authority);
        BuildConfig.Configure(new BuildSettings
        {
            Backend = new BackendSettings { Development = origin, Staging = origin, Production = origin },
            RandomPeopleHost = origin,
        });
    }

    private async Task<string> SignUpAsync(string email)
    {
        using var client = new HttpClient { BaseAddress = backend!.BaseAddress };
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
        return json.RootElement.GetProperty("device_id").GetString()!;
    }
}

using PelkoSpin.Api;
using PelkoSpin.Foundation;
using PelkoSpin.Tests.Api.Support;
using PelkoSpin.Tests.Foundation;

namespace PelkoSpin.Tests.Api;

/// <summary>
/// Answers that arrive out of order: the backend hands every call the newest token at the time it ran, so an
/// answer held up in the network behind a later call's answer carries an older token than the key holds.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class TokenOrderTests : IDisposable
{
    private readonly ApiHarness h = new();
    private int issued = 1;
    private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public TokenOrderTests()
    {
        Player.Instance = null;
        h.SignIn("token-1");
        // The held call ran first on the backend, rotating token-1 to token-2; its answer comes last.
        h.Server.GateFor = call => call.Uri.AbsolutePath is "/spin/start" or "/spin/end" ? null : release.Task;
        h.Server.Respond = call =>
        {
            switch (call.Uri.AbsolutePath)
            {
                case "/spin/start":
                    return StubHandler.Answer($"{{\"remaining_spins\":4,\"reward\":0,\"authentication\":\"token-{Interlocked.Increment(ref issued)}\"}}");
                case "/spin/end":
                    return StubHandler.Answer($"{{\"remaining_spins\":4,\"authentication\":\"token-{Interlocked.Increment(ref issued)}\",\"show_interstitial_ads\":false}}");
                default:
                    return StubHandler.Answer(call.Uri.AbsolutePath == "/spin/engagement/track"
                        ? "{\"authentication\":\"token-2\"}"
                        : LoginRequestTests.Answer(a => a["authentication"] = "token-2"));
            }
        };
    }

    public void Dispose()
    {
        release.TrySetResult();
        h.Dispose();
        Player.Instance = null;
    }

    public static TheoryData<string> HeldCalls() => ["tracking", "login"];

    [Theory]
    [MemberData(nameof(HeldCalls))]
    public void A_late_answer_leaves_the_newer_token_of_a_spin_answered_meanwhile(string held)
    {
        var start = h.Add<StartSpinRequest>();
        var end = h.Add<EndSpinRequest>();
        if (held == "tracking")
        {
            h.Add<TrackEngagementRequest>();
            h.Add<TrackEngagementController>().Track(Engagement.UNITY_RV_START);
        }
        else
        {
            h.Add<GetSpinIdRequest>().Execute();
        }

        h.StepUntil(() => h.Server.Seen.Count == 1);
        start.Execute();
        h.StepUntil(() => h.Key.Auth == "token-2");
        end.Execute();
        h.StepUntil(() => h.Key.Auth == "token-3");
        release.SetResult();
        h.Frames();
        start.Execute();
        h.Frames();

        Assert.Equal("token-4", h.Key.Auth);
        var sent = h.Server.Seen.Select(call => (call.Uri.AbsolutePath, call.Header("authentication"))).ToList();
        Assert.Equal([("/spin/start", "token-1"), ("/spin/end", "token-2"), ("/spin/start", "token-3")], sent.Skip(1));
    }
}

/*
 * Checks what a login does when the same call was already sent before its own component ran. Each
 * test sends one call with SendAhead, waits until the stub server has it, then runs Execute and
 * two frames and counts the calls the server saw: one means the early answer was adopted, two
 * means the login sent its own. The same RequestsAhead is passed to SendAhead and registered as a
 * service, which joins the two halves.
 */
using System.Net;
using PelkoSpin.Api;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.Tests.Api.Support;
using PelkoSpin.Tests.Foundation;

namespace PelkoSpin.Tests.Api;

/// <summary>A login sent ahead, before the game scene's login exists, through the real HTTP client.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LoginAheadTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly ApiHarness h = new();
    private readonly RequestsAhead ahead;
    private readonly GetSpinIdRequest login;

    public LoginAheadTests()
    {
        Player.Instance = null;
        // Wraps the harness's own web client, so early calls reach the same stub server and count
        // in Seen.
        ahead = new RequestsAhead(h.Game.Services.Get<IWebRequests>());
        h.Game.Services.Register(ahead);
        h.Key.SetDeviceId("device-7");
        login = h.Add<GetSpinIdRequest>();
    }

    public void Dispose()
    {
        h.Dispose();
        Player.Instance = null;
    }

    [Fact]
    public void The_same_login_sent_ahead_is_adopted_and_a_later_login_goes_out_again()
    {
        h.Server.AnswerWith(LoginRequestTests.Answer());
        GetSpinIdRequest.SendAhead(ahead, h.App, "device-7", h.Game.Time.Realtime);
        // Fixes the order of Seen: the early call is entry 0 before the login can add one.
        Assert.True(h.Server.WaitForCalls(1, Wait));

        login.Execute();
        h.Frames();

        var seen = Assert.Single(h.Server.Seen);
        Assert.Equal(("device-7", "45", "?build_number=45&version=2.4.5"), (seen.Header("device_id"), seen.Header("spin_version"), seen.Uri.Query));
        Assert.Equal(4, h.Listener.SingleSuccess<SpinIdHelper>().Spins);
        Assert.Equal(("token-42", "spin-42"), (h.Key.Auth, h.Key.SpinId));

        // An adopted answer serves one login only, so this one must reach the server.
        login.Execute();
        h.Frames();

        Assert.Equal(2, h.Server.Seen.Count);
    }

    public enum Mismatch
    {
        OtherDevice,
        OtherVersion,
        Stale,
    }

    [Theory]
    [InlineData(Mismatch.OtherDevice)]
    [InlineData(Mismatch.OtherVersion)]
    [InlineData(Mismatch.Stale)]
    public void A_login_sent_ahead_that_is_not_this_one_is_abandoned_and_the_login_sends_its_own(Mismatch mismatch)
    {
        h.Server.AnswerWith(LoginRequestTests.Answer());
        // The send time is just an argument, so one second past the limit is made stale without
        // waiting.
        var sentAt = mismatch == Mismatch.Stale ? h.Game.Time.Realtime - RequestsAhead.FreshSeconds - 1 : h.Game.Time.Realtime;
        GetSpinIdRequest.SendAhead(ahead, h.App, mismatch == Mismatch.OtherDevice ? "device-8" : "device-7", sentAt);
        Assert.True(h.Server.WaitForCalls(1, Wait));
        if (mismatch == Mismatch.OtherVersion)
        {
            // Changed after sending: the early call carried 2.4.5, while the login now stands for
            // 2.4.6.
            h.App.VersionName = "2.4.6";
        }

        login.Execute();
        h.Frames();

        Assert.Equal(2, h.Server.Seen.Count);
        Assert.Equal("device-7", h.Server.Seen[1].Header("device_id"));
        Assert.Equal(4, h.Listener.SingleSuccess<SpinIdHelper>().Spins);
    }

    [Fact]
    public void A_failed_login_sent_ahead_is_reported_as_the_logins_own_failure_and_a_retry_sends_again()
    {
        h.Server.AnswerWith(HttpStatusCode.InternalServerError, "{}");
        GetSpinIdRequest.SendAhead(ahead, h.App, "device-7", h.Game.Time.Realtime);
        Assert.True(h.Server.WaitForCalls(1, Wait));

        login.Execute();
        h.Frames();

        var error = h.Listener.SingleError();
        Assert.Equal(("500", Helper.Message.UNEXPECTED_ERROR), (error.Code, error.Message));
        // Still one call: the early 500 became the login's error without a second send.
        Assert.Single(h.Server.Seen);

        h.Server.AnswerWith(LoginRequestTests.Answer());
        login.Execute();
        h.Frames();

        Assert.Equal(2, h.Server.Seen.Count);
        Assert.Equal(["error", "success"], h.Listener.Calls.Select(call => call.Operation));
    }
}

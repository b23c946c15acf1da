/*
 * Checks how GetSpinIdRequest judges a login answer and what it then writes to the key, the player
 * and the offerwall. The key starts with old-token and old-spin, so a test can tell an untouched
 * value from a replaced one. Answer builds a valid body, which most cases change in a few fields.
 * A forced update outranks an error object, and an error object outranks an otherwise valid
 * answer; what remains must pass the field checks before anything is stored.
 */
using System.Text.Json.Nodes;
using PelkoSpin.Api;
using PelkoSpin.Foundation;
using PelkoSpin.Tests.Api.Support;
using PelkoSpin.Tests.Foundation;

namespace PelkoSpin.Tests.Api;

/// <summary>
/// Player.Instance is static. xUnit runs the classes of one collection one after another, so no
/// other class of this collection can change the player during a test.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class LoginRequestTests : IDisposable
{
    private readonly ApiHarness h = new();
    private readonly GetSpinIdRequest login;

    public LoginRequestTests()
    {
        // A player left over from an earlier login would break the tests that expect none after a
        // rejected answer.
        Player.Instance = null;
        h.Key.SetDeviceId("device-7");
        h.Key.SetAuth("old-token");
        h.Key.SetSpinId("old-spin");
        login = h.Add<GetSpinIdRequest>();
    }

    public void Dispose()
    {
        h.Dispose();
        Player.Instance = null;
    }

    /// <summary>A complete, valid login answer, changed by <paramref name="edit"/>.</summary>
    internal static string Answer(Action<JsonObject>? edit = null)
    {
        // Built anew on each call, because edit changes the object in place. The rewards must have
        // exactly eight entries; 7 and 9 are among the rejected cases.
        var answer = new JsonObject
        {
            ["user"] = new JsonObject
            {
                ["first_name"] = "Ana",
                ["last_name"] = "Reyes",
                ["email"] = "ana@pelko.test",
                ["facebook_id"] = "fb1",
            },
            ["remaining_spins"] = 4,
            ["rewarded_video_remaining"] = 3,
            ["spin_id"] = "spin-42",
            ["authentication"] = "token-42",
            ["has_rated"] = true,
            ["checked_in"] = true,
            ["check_in_time_left"] = 125000.5,
            ["rewards"] = new JsonArray(0, 5, 0, 10, 0, 25, 0, 100.5),
        };
        edit?.Invoke(answer);
        return answer.ToJsonString();
    }

    [Fact]
    public void A_valid_login_fills_the_key_the_player_and_the_offerwall_and_reaches_the_listener()
    {
        // The name is read inside the callback because the helper's user is blanked once the
        // listener has returned. A listener must take what it needs during the call; the Player
        // keeps its own values.
        string? nameDuringSuccess = null;
        h.Listener.DuringSuccess = helper => nameDuringSuccess = ((SpinIdHelper)helper).User.FirstName;
        h.Server.AnswerWith(Answer());

        login.Execute();
        h.Frames();

        var helper = h.Listener.SingleSuccess<SpinIdHelper>();
        Assert.Equal((4, 3, true, true, 125000.5), (helper.Spins, helper.RemainingRv, helper.HasCheckedIn, helper.HasRated, helper.TimeLeft));
        Assert.Equal([0, 5, 0, 10, 0, 25, 0, 100.5], helper.Rewards);
        Assert.Equal("Ana", nameDuringSuccess);
        Assert.Equal(Helper.Code.EMPTY_STRING, helper.User.FirstName);
        Assert.Equal(("token-42", "spin-42", 4, true), (h.Key.Auth, h.Key.SpinId, h.Key.RemainingSpins, h.Key.CheckedIn));
        Assert.Equal(["spin-42"], h.Offerwall.UserIds);
        Assert.Equal(("spin-42", "ana@pelko.test", "Ana", "Reyes"), (Player.Instance!.Id, Player.Instance.Email, Player.Instance.FirstName, Player.Instance.LastName));
    }

    [Fact]
    public void The_login_sends_the_device_and_build_number_and_an_escaped_version()
    {
        h.App.VersionName = "2.4 beta&x=1";

        login.Execute();
        h.Frames();

        var seen = Assert.Single(h.Server.Seen);
        Assert.Equal("/spin/login-using-device-id", seen.Uri.AbsolutePath);
        // The space becomes %20, & becomes %26 and = becomes %3D. Left unescaped, the & would cut
        // the version short and add a parameter named x.
        Assert.Equal("?build_number=45&version=2.4%20beta%26x%3D1", seen.Uri.Query);
        Assert.Equal("device-7", seen.Header("device_id"));
        Assert.Equal("45", seen.Header("spin_version"));
        // The key does hold an old token and spin id here, but a login must not send them, since
        // it is the call that fetches new ones.
        Assert.Null(seen.Header("authentication"));
        Assert.Null(seen.Header("spin_id"));
    }

    [Fact]
    public void In_the_authoring_environment_the_development_device_id_is_sent()
    {
        h.App.IsEditor = true;

        login.Execute();
        h.Frames();

        Assert.Equal(BuildConfig.Settings.DevelopmentDeviceId, h.Server.Seen[0].Header("device_id"));
        // The key itself takes over the development id in place of device-7, so the change reaches
        // further than this one header.
        Assert.Equal(BuildConfig.Settings.DevelopmentDeviceId, h.Key.DeviceId);
    }

    /// <summary>
    /// The ending tells the cause: NR for a body that is not a login object, ID for a missing or
    /// empty spin_id, IL for a rewards list that is absent or not eight long and for a negative
    /// count or time. Each edited answer is spoilt in one field only, so no other check can explain
    /// the code.
    /// </summary>
    public static TheoryData<string, string> Rejections() => new()
    {
        { string.Empty, "SID-R-NR" },
        { "[]", "SID-R-NR" },
        { Answer(a => a["spin_id"] = string.Empty), "SID-R-ID" },
        { Answer(a => a.Remove("spin_id")), "SID-R-ID" },
        { Answer(a => a["rewards"] = new JsonArray(1, 2, 3, 4, 5, 6, 7)), "SID-R-IL" },
        { Answer(a => a["rewards"] = new JsonArray(1, 2, 3, 4, 5, 6, 7, 8, 9)), "SID-R-IL" },
        { Answer(a => a.Remove("rewards")), "SID-R-IL" },
        { Answer(a => a["check_in_time_left"] = -1), "SID-R-IL" },
        { Answer(a => a["remaining_spins"] = -1), "SID-R-IL" },
        { Answer(a => a["rewarded_video_remaining"] = -1), "SID-R-IL" },
    };

    [Theory]
    [MemberData(nameof(Rejections))]
    public void A_rejected_answer_shows_its_diagnostic_code_and_changes_nothing(string body, string message)
    {
        h.Server.AnswerWith(body);

        login.Execute();
        h.Frames();

        var error = h.Listener.SingleError();
        // The transfer itself succeeded, so the code is the HTTP status 200, and the diagnostic
        // stands in the message.
        Assert.Equal(("200", message), (error.Code, error.Message));
        Assert.Equal(("old-token", "old-spin"), (h.Key.Auth, h.Key.SpinId));
        Assert.Null(Player.Instance);
        Assert.Empty(h.Offerwall.UserIds);
    }

    /// <summary>
    /// A demand counts only with both an action and a version: the first row has version 0, the
    /// others a blank or null action. The empty error object added to each answer does not count as
    /// a backend error either, so the login succeeds.
    /// </summary>
    [Theory]
    [InlineData("update", 0)]
    [InlineData("   ", 5)]
    [InlineData(null, 5)]
    public void An_incomplete_update_demand_leaves_the_rest_of_the_answer_to_decide(string? action, int version)
    {
        h.Server.AnswerWith(Answer(a =>
        {
            a["action"] = action;
            a["force_update_version"] = version;
            a["error"] = new JsonObject();
        }));

        login.Execute();
        h.Frames();

        h.Listener.SingleSuccess<SpinIdHelper>();
        Assert.Equal("spin-42", h.Key.SpinId);
    }

    [Fact]
    public void A_forced_update_wins_over_everything_and_leaves_the_key()
    {
        var opened = 0;
        // A counter replaces the trip to the store. It reads 1 after the action is invoked once,
        // so nothing has opened the store before the player agrees.
        login.UpdateToStore = () => opened++;
        h.Server.AnswerWith(Answer(a =>
        {
            a["action"] = "force_update";
            a["force_update_version"] = 46;
            // The error is there to lose: its text must not reach the listener.
            a["error"] = new JsonObject { ["code"] = "E", ["message"] = "ignored" };
        }));

        login.Execute();
        h.Frames();

        var error = h.Listener.SingleError();
        Assert.Equal(string.Empty, error.Code);
        Assert.Equal(Helper.Message.FORCE_UPDATE, error.Message);
        Assert.Equal(("ALERT!", "UPDATE"), (error.ActionTitle, error.ActionInfo));
        error.Action!();
        Assert.Equal(1, opened);
        Assert.Equal(("old-token", "old-spin"), (h.Key.Auth, h.Key.SpinId));
    }

    /// <summary>
    /// A refusal may still renew the session, but a blank or null token must not wipe the old one.
    /// The spin_id in the same answer is ignored, and old-spin stays.
    /// </summary>
    [Theory]
    [InlineData("new-token", "new-token")]
    [InlineData("  ", "old-token")]
    [InlineData(null, "old-token")]
    public void A_backend_error_object_reaches_the_listener_and_a_non_blank_token_replaces_the_old(string? auth, string expectedAuth)
    {
        h.Server.AnswerWith(Answer(a =>
        {
            a["error"] = new JsonObject { ["code"] = "USER_UNKNOWN", ["message"] = "Unknown device." };
            a["authentication"] = auth;
        }));

        login.Execute();
        h.Frames();

        var error = h.Listener.SingleError();
        Assert.Equal(("USER_UNKNOWN", "Unknown device."), (error.Code, error.Message));
        Assert.Equal(expectedAuth, h.Key.Auth);
        Assert.Equal("old-spin", h.Key.SpinId);
    }

    [Fact]
    public void No_spins_left_is_a_valid_login()
    {
        // Zero is the lowest count accepted; -1 is among the rejected answers.
        h.Server.AnswerWith(Answer(a => a["remaining_spins"] = 0));

        login.Execute();
        h.Frames();

        Assert.Equal(0, h.Listener.SingleSuccess<SpinIdHelper>().Spins);
    }

    [Fact]
    public void Of_two_logins_in_one_frame_only_the_second_answer_is_handled()
    {
        // The spin id in the answer names the device that asked, so the key shows which of the two
        // logins was handled.
        h.Server.Respond = call => StubHandler.Answer(Answer(a => a["spin_id"] = "spin-of-" + call.Header("device_id")));

        login.Execute();
        h.Key.SetDeviceId("device-8");
        login.Execute();
        // Extra frames leave time for the first answer to turn up as a second listener call, which
        // must not happen.
        h.Frames(3);

        h.Listener.SingleSuccess<SpinIdHelper>();
        Assert.Equal("spin-of-device-8", h.Key.SpinId);
        Assert.Equal(["spin-of-device-8"], h.Offerwall.UserIds);
    }
}

/*
 * Covers two requests driven through ApiHarness: engagement tracking, which holds a name back
 * until the key has a session token, and the winners board, which reads from a separate people
 * service. A request is started, h.Frames lets it progress, and the outcome is read from
 * h.Server.Seen, from the calls recorded by h.Listener or from the key. Tracking reports nothing
 * to the player even on a broken answer, whereas the winners request hands the listener either the
 * winners or a diagnostic code.
 */
using System.Net;
using System.Text.Json;
using PelkoSpin.Api;
using PelkoSpin.Foundation;
using PelkoSpin.Tests.Api.Support;

namespace PelkoSpin.Tests.Api;

public sealed class EngagementAndWinnersTests : IDisposable
{
    private readonly ApiHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void Tracking_waits_for_a_login_then_posts_only_the_engagement_name()
    {
        h.Add<TrackEngagementRequest>();
        var controller = h.Add<TrackEngagementController>();

        controller.Track(Engagement.UNITY_RV_START);
        // These frames give a request that does not wait for the login the chance to show itself.
        h.Frames(5);
        Assert.Empty(h.Server.Seen);

        h.SignIn("token-9");
        h.Frames(3);

        var seen = Assert.Single(h.Server.Seen);
        Assert.Equal("/spin/engagement/track", seen.Uri.AbsolutePath);
        Assert.Equal("POST", seen.Method.Method);
        Assert.Equal("token-9", seen.Header("authentication"));
        Assert.Equal("{\"engagement\":\"unity_rewarded_video_starts\"}", seen.Body);
    }

    /// <summary>
    /// The three forms of a missing token: null, the empty string and the marker constant the app
    /// uses. SignIn runs first and SetAuth then overwrites its token, so the token alone keeps the
    /// request waiting.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(Helper.Code.EMPTY_STRING)]
    public void Without_a_real_session_token_tracking_keeps_waiting(string? auth)
    {
        var request = h.Add<TrackEngagementRequest>();
        h.SignIn();
        h.Key.SetAuth(auth);

        request.Track(Engagement.STARTAPP_BANNER_CLICK);
        h.Frames(10);

        Assert.False(request.LoggedIn);
        Assert.Empty(h.Server.Seen);
    }

    [Fact]
    public void Two_engagements_tracked_while_logged_out_post_one_each()
    {
        var request = h.Add<TrackEngagementRequest>();
        request.Track(Engagement.MINTEGRAL_POPUP_IMPRESSION);
        request.Track(Engagement.UNITY_INTERSTITIAL_CLICK);
        h.Frames(2);

        h.SignIn();
        h.Frames(3);

        // Both names are released by the same login, so the test checks that each was posted but
        // not in which order.
        var names = h.Server.Seen.Select(s => JsonDocument.Parse(s.Body).RootElement.GetProperty("engagement").GetString()).ToList();
        Assert.Equal(2, names.Count);
        Assert.Contains("mintegral_popup_impressions", names);
        Assert.Contains("unity_interstitial_clicks", names);
    }

    /// <summary>
    /// SignIn leaves token-1 in the key. An empty token, a missing one and an unreadable body all
    /// keep it, because replacing it with nothing would end the session.
    /// </summary>
    [Theory]
    [InlineData("{\"authentication\":\"\"}", "token-1")]
    [InlineData("{}", "token-1")]
    [InlineData("oops", "token-1")]
    [InlineData("{\"authentication\":\"token-2\"}", "token-2")]
    public void Only_an_answer_with_a_token_replaces_the_session_token(string body, string expected)
    {
        var request = h.Add<TrackEngagementRequest>();
        h.SignIn();
        h.Server.AnswerWith(body);

        request.Track(Engagement.UNITY_RV_COMPLETION);
        h.Frames(3);

        Assert.Single(h.Server.Seen);
        Assert.Equal(expected, h.Key.Auth);
        Assert.Empty(h.Toast.Shown);
    }

    /// <summary>
    /// Numbers the people from 1, so a name shows the position it came from: People(3) gives Name1
    /// to Name3. A count of 0 gives an empty array, which is a valid answer without winners.
    /// </summary>
    private static string People(int count) => JsonSerializer.Serialize(Enumerable.Range(1, count).Select(i => new
    {
        name = "Name" + i,
        surname = "Surname" + i,
        region = "Region" + i,
        photo = "http://127.0.0.1:5080/portraits/" + i + ".png",
        gender = "female",
    }));

    [Theory]
    [InlineData(50, 10)]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    public void The_winners_are_the_first_ten_people_in_order(int available, int shown)
    {
        h.Server.AnswerWith(People(available));

        h.Add<GetWinnersRequest>().Execute();
        h.Frames();

        var winners = h.Listener.SingleSuccess<GetWinnersHelper>().UserWinners;
        Assert.Equal(Enumerable.Range(1, shown).Select(i => "Name" + i), winners.Select(w => w.FirstName));
        // With no winners there is no first entry to index.
        if (shown > 0)
        {
            Assert.Equal(("Surname1", "Region1", "http://127.0.0.1:5080/portraits/1.png"), (winners[0].LastName, winners[0].Counry, winners[0].Picture));
        }
    }

    [Fact]
    public void The_winners_come_from_the_people_service_with_a_plain_get()
    {
        // Signing in puts a token and ids in the key, so the empty header list below proves that
        // none of them is sent to the people service.
        h.SignIn();
        h.Server.AnswerWith(People(1));

        h.Add<GetWinnersRequest>().Execute();
        h.Frames();

        var seen = Assert.Single(h.Server.Seen);
        Assert.Equal("GET", seen.Method.Method);
        Assert.Equal(BuildConfig.Settings.RandomPeopleHost + "/api/?ext&amount=50", seen.Uri.ToString());
        Assert.Empty(seen.Headers);
    }

    /// <summary>
    /// A body that cannot be read as an array, even if it is a valid object, gives -NR. One that
    /// can be read but is null or holds a null entry gives -IL, so a single null between two good
    /// people rejects the whole answer.
    /// </summary>
    [Theory]
    [InlineData("{\"results\":[]}", "-NR")]
    [InlineData("[{\"name\":", "-NR")]
    [InlineData("null", "-IL")]
    [InlineData("[null]", "-IL")]
    [InlineData("[{\"name\":\"A\"},null,{\"name\":\"B\"}]", "-IL")]
    public void An_unusable_people_answer_reports_its_type_code(string body, string message)
    {
        h.Server.AnswerWith(body);
        var request = h.Add<GetWinnersRequest>();

        request.Execute();
        h.Frames();
        // The second run shows that a bad answer does not block the request object and that the
        // code comes out the same again.
        request.Execute();
        h.Frames();

        Assert.Equal(2, h.Listener.Calls.Count);
        Assert.All(h.Listener.Calls, call => Assert.Equal(message, ((Error)call.Argument!).Message));
    }

    [Fact]
    public void A_failed_people_transfer_calls_nobody()
    {
        // The body would be valid, so only the 503 status can be what silences the request. The
        // second run has no connection at all.
        h.Server.AnswerWith(HttpStatusCode.ServiceUnavailable, People(5));
        var request = h.Add<GetWinnersRequest>();

        request.Execute();
        h.Frames();
        h.Server.Unreachable();
        request.Execute();
        h.Frames();

        Assert.Empty(h.Listener.Calls);
    }
}

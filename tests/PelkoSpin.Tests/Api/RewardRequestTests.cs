/*
 * Covers what the answers to three requests do to the listener and to the session key. The
 * constructor signs in and the key then starts from "token-1", 5 spins and not checked in; each
 * test sets a server answer, executes a request, calls Frames and compares. The rules differ by
 * request: negative numbers reject check-in and video answers, and a missing token is tolerated
 * there but not for a rating. Rejected answers must leave the key as it was.
 */
using PelkoSpin.Api;
using PelkoSpin.Foundation;
using PelkoSpin.Tests.Api.Support;

namespace PelkoSpin.Tests.Api;

/// <summary>The check-in, rewarded-video and rating requests.</summary>
public sealed class RewardRequestTests : IDisposable
{
    private readonly ApiHarness h = new();

    /// <summary>
    /// xUnit creates a new instance for each test case, so this setup runs before every theory row
    /// and no row sees a key changed by another.
    /// </summary>
    public RewardRequestTests()
    {
        h.SignIn();
        // Set to false so that a later true can only come from the request under test.
        h.Key.SetCheckedIn(false);
    }

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Zero is a valid count. An empty token is stored as it is, while a missing one leaves
    /// "token-1", so absent and empty must stay distinguishable after decoding.
    /// </summary>
    [Theory]
    [InlineData("{\"remaining_spins\":0,\"free_spins\":0,\"authentication\":\"t2\"}", 0, 0, "t2")]
    [InlineData("{\"remaining_spins\":9,\"free_spins\":4,\"authentication\":\"\"}", 9, 4, "")]
    [InlineData("{\"remaining_spins\":9,\"free_spins\":4}", 9, 4, "token-1")]
    public void A_valid_check_in_marks_the_key_checked_in_and_stores_the_token(string body, int spins, int free, string? auth)
    {
        h.Server.AnswerWith(body);

        h.Add<CheckInRequest>().Execute();
        h.Frames();

        var helper = h.Listener.SingleSuccess<CheckInHelper>();
        Assert.Equal((spins, free), (helper.Spins, helper.FreeSpins));
        Assert.False(helper.Error.HasData());
        // The key keeps its 5 spins although the answer may say 9: the new count reaches the
        // listener through the helper but is not written to the key.
        Assert.Equal((true, auth, 5), (h.Key.CheckedIn, h.Key.Auth, h.Key.RemainingSpins));
    }

    /// <summary>
    /// Either number being negative is enough, and both cases share one code, so the message does
    /// not tell which number was wrong.
    /// </summary>
    [Theory]
    [InlineData("{\"remaining_spins\":3,\"free_spins\":-1,\"authentication\":\"t2\"}", "CI-R-IL")]
    [InlineData("{\"remaining_spins\":-3,\"free_spins\":1,\"authentication\":\"t2\"}", "CI-R-IL")]
    [InlineData("", "CI-R-NR")]
    public void A_rejected_check_in_leaves_the_key(string body, string message)
    {
        h.Server.AnswerWith(body);

        h.Add<CheckInRequest>().Execute();
        h.Frames();

        Assert.Equal(message, h.Listener.SingleError().Message);
        Assert.Equal((false, "token-1"), (h.Key.CheckedIn, h.Key.Auth));
    }

    [Fact]
    public void A_check_in_refused_by_the_backend_still_counts_as_checked_in_and_passes_the_error_on()
    {
        // The numbers are valid, so the answer passes as a success with the backend's error inside
        // the helper. A listener has to look at Error even on success.
        h.Server.AnswerWith("{\"remaining_spins\":3,\"free_spins\":0,\"authentication\":\"t2\",\"error\":{\"code\":\"NOT_DUE\",\"message\":\"Not yet.\"}}");

        h.Add<CheckInRequest>().Execute();
        h.Frames();

        Assert.Equal("Not yet.", h.Listener.SingleSuccess<CheckInHelper>().Error.Message);
        Assert.True(h.Key.CheckedIn);
    }

    [Fact]
    public void A_valid_rewarded_video_answer_reaches_the_listener_and_stores_the_token()
    {
        h.Server.AnswerWith("{\"free_spins\":3,\"remaining_spins\":7,\"rewarded_video_remaining\":4,\"authentication\":\"t5\"}");

        h.Add<RewardedVideoRequest>().Execute();
        h.Frames();

        var helper = h.Listener.SingleSuccess<RewardedVideoHelper>();
        Assert.Equal((7, 3, 4), (helper.Spins, helper.FreeSpins, helper.RemainingRv));
        Assert.Equal("t5", h.Key.Auth);
    }

    /// <summary>
    /// A negative count in either place gives "RV-R-IL". A body of two spaces is treated like an
    /// empty one and not as a decoding problem of its own.
    /// </summary>
    [Theory]
    [InlineData("{\"free_spins\":-1,\"remaining_spins\":7,\"rewarded_video_remaining\":4,\"authentication\":\"t5\"}", "RV-R-IL")]
    [InlineData("{\"free_spins\":1,\"remaining_spins\":7,\"rewarded_video_remaining\":-4,\"authentication\":\"t5\"}", "RV-R-IL")]
    [InlineData("  ", "RV-R-NR")]
    public void A_rejected_rewarded_video_answer_leaves_the_key(string body, string message)
    {
        h.Server.AnswerWith(body);

        h.Add<RewardedVideoRequest>().Execute();
        h.Frames();

        Assert.Equal(message, h.Listener.SingleError().Message);
        Assert.Equal("token-1", h.Key.Auth);
    }

    [Fact]
    public void A_rewarded_video_answer_with_only_an_error_object_passes_and_keeps_the_token()
    {
        // The absent numbers decode to 0, which is not negative, so the validity check passes and
        // the error travels inside a success.
        h.Server.AnswerWith("{\"error\":{\"code\":\"RV_LIMIT\",\"message\":\"Daily limit reached.\"}}");

        h.Add<RewardedVideoRequest>().Execute();
        h.Frames();

        var helper = h.Listener.SingleSuccess<RewardedVideoHelper>();
        Assert.Equal((0, 0, 0), (helper.Spins, helper.FreeSpins, helper.RemainingRv));
        Assert.Equal("Daily limit reached.", helper.Error.Message);
        Assert.Equal("token-1", h.Key.Auth);
    }

    /// <summary>
    /// An expired session answers without a token. If that absence overwrote the stored token with
    /// null, the next call would have its header refused; the test therefore executes the same
    /// request twice.
    /// </summary>
    [Theory]
    [InlineData(nameof(RewardedVideoRequest))]
    [InlineData(nameof(CheckInRequest))]
    [InlineData(nameof(StartSpinRequest))]
    public void An_answer_without_a_token_keeps_the_session_token_for_the_next_call(string requestName)
    {
        IRequest request = requestName switch
        {
            nameof(RewardedVideoRequest) => h.Add<RewardedVideoRequest>(),
            nameof(CheckInRequest) => h.Add<CheckInRequest>(),
            _ => h.Add<StartSpinRequest>(),
        };
        h.Server.AnswerWith("{\"error\":{\"code\":\"invalid_session\",\"message\":\"Your session has expired.\"}}");

        request.Execute();
        h.Frames();
        request.Execute();
        h.Frames();

        Assert.Equal("token-1", h.Key.Auth);
        Assert.Equal(["token-1", "token-1"], h.Server.Seen.Select(call => call.Header("authentication")));
        // No toast means that neither call had a refused header.
        Assert.Empty(h.Toast.Shown);
    }

    [Fact]
    public void A_rating_posts_its_json_body_and_stores_the_new_token()
    {
        h.Server.AnswerWith("{\"authentication\":\"t6\"}");
        var rate = h.Add<RateUsRequest>();

        rate.SetRaw(new RateHelper("5", string.Empty, "2.4.5").ToJson());
        rate.Execute();
        h.Frames();

        // Compared as exact text, so member order and the quotes around the numbers are fixed too:
        // rating and build number are sent as strings.
        Assert.Equal("{\"app\":\"spin\",\"build_number\":\"45\",\"version\":\"2.4.5\",\"rating\":\"5\",\"message\":\"\"}", h.Server.Seen[0].Body);
        // The success argument is a plain string here, not a helper object as with the other two
        // requests.
        Assert.Equal("rated", h.Listener.SingleSuccess<string>());
        Assert.Equal("t6", h.Key.Auth);
    }

    /// <summary>
    /// Bodies that decode but lack a usable token give "RU-R-IH", and an empty token counts as
    /// lacking, unlike in a check-in. Bodies that do not decode to an object give "RU-R-NR".
    /// </summary>
    [Theory]
    [InlineData("{}", "RU-R-IH")]
    [InlineData("{\"authentication\":\"\"}", "RU-R-IH")]
    [InlineData("", "RU-R-NR")]
    [InlineData("<html></html>", "RU-R-NR")]
    public void A_rejected_rating_answer_is_reported_and_leaves_the_key(string body, string message)
    {
        h.Server.AnswerWith(body);
        var rate = h.Add<RateUsRequest>();

        rate.SetRaw(new RateHelper("3", "ok", "2.4.5").ToJson());
        rate.Execute();
        h.Frames();

        Assert.Equal(("200", message), (h.Listener.SingleError().Code, h.Listener.SingleError().Message));
        Assert.Equal("token-1", h.Key.Auth);
    }

    [Fact]
    public void The_cleared_marker_after_a_rating_is_the_records_own()
        => Assert.Equal(Helper.Code.EMPTY_STRING, ClearedRateResponse());

    /// <summary>
    /// Decodes a real token first, so that the returned text can only be the marker if Clear
    /// replaced "x".
    /// </summary>
    private static string? ClearedRateResponse()
    {
        var response = JsonRecord.Decode<RateUsRequest.RateResponse>("{\"authentication\":\"x\"}")!;
        response.Clear();
        return response.Auth;
    }
}

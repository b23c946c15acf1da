/*
 * Runs the request types against a stub server and compares what was sent, what the listener
 * received, what was logged and what the session key holds. A test signs in, prepares the server's
 * answer, starts a request through Execute, and calls Frames before it checks the outcome.
 * Theories repeat one rule for six callers, named by the short codes that also prefix their
 * diagnostic messages. The token set at sign-in, "token-1", is the usual probe: if it is
 * unchanged, the answer was not applied.
 */
using System.Net;
using PelkoSpin.Api;
using PelkoSpin.Foundation;
using PelkoSpin.Tests.Api.Support;

namespace PelkoSpin.Tests.Api;

/// <summary>What every request shares: headers, classification of the outcome, diagnostic codes.</summary>
public sealed class RequestEngineTests
{
    private const string ContentType = "Content-Type";

    /// <summary>
    /// The codes must match the cases in Execute and also the start of the diagnostic codes, since
    /// a test below builds its expected text as caller + "-R-NR".
    /// </summary>
    public static TheoryData<string> Callers() => ["SID", "SS", "SE", "CI", "RU", "RV"];

    /// <summary>
    /// Header order is part of the expectation. It is not the same for all: "RU" sends
    /// authentication first, the others start with device_id, and the content type comes last
    /// throughout.
    /// </summary>
    public static TheoryData<string, string, string, string[]> Wire() => new()
    {
        { "SID", "GET", "/spin/login-using-device-id", ["device_id", "spin_version", ContentType] },
        { "SS", "GET", "/spin/start", ["device_id", "spin_id", "authentication", ContentType] },
        { "SE", "POST", "/spin/end", ["device_id", "spin_id", "authentication", "winning_reward_hash", ContentType] },
        { "CI", "POST", "/spin/check-in", ["device_id", "spin_id", "authentication", ContentType] },
        { "RU", "POST", "/spin/rate", ["authentication", "device_id", "spin_id", ContentType] },
        { "RV", "POST", "/spin/rewarded-videos", ["device_id", "spin_id", "authentication", ContentType] },
    };

    [Theory]
    [MemberData(nameof(Wire))]
    public void Each_request_sends_its_headers_in_order_with_the_json_content_type(
        string caller, string method, string path, string[] headers)
    {
        using var h = new ApiHarness();
        h.SignIn();

        Execute(h, caller);
        // Execute only starts the call; the assertions depend on Frames having run in between.
        h.Frames();

        var seen = Assert.Single(h.Server.Seen);
        Assert.Equal(method, seen.Method.Method);
        Assert.Equal(path, seen.Uri.AbsolutePath);
        Assert.Equal("127.0.0.1:5080", seen.Uri.Authority);
        Assert.Equal(headers, seen.HeaderNames);
        Assert.Equal(Helper.Parameters.APPLICATION_JSON, seen.Header(ContentType));
    }

    [Theory]
    [MemberData(nameof(Callers))]
    public void An_answer_larger_than_the_cap_is_a_failed_transfer_and_its_body_is_not_read(string caller)
    {
        using var h = new ApiHarness(maxAnswerBytes: 64);
        h.SignIn();
        // The padding alone is 64 characters, so the whole text must exceed the 64-byte cap. The
        // rest is well formed and carries "token-2", so a key still holding "token-1" shows that
        // the answer was not applied.
        h.Server.AnswerWith("{\"remaining_spins\":4,\"reward\":0,\"authentication\":\"token-2\",\"padding\":\"" + new string('x', 64) + "\"}");

        Execute(h, caller);
        h.Frames();

        var error = h.Listener.SingleError();
        // The HTTP status stays 200 although the transfer counts as failed, so the code alone does
        // not tell this case from a good answer.
        Assert.Equal(("200", Helper.Message.UNEXPECTED_ERROR), (error.Code, error.Message));
        Assert.Equal("token-1", h.Key.Auth);
        // Only "SID" and "SS" write a transfer failure to the log; the other four are expected to
        // stay silent.
        Assert.Equal(caller is "SID" or "SS" ? ["error: The answer is larger than 64 bytes"] : [], h.Log.Lines);
    }

    [Theory]
    [MemberData(nameof(Callers))]
    public void No_http_answer_is_reported_as_status_0_with_the_connection_text(string caller)
    {
        using var h = new ApiHarness();
        h.SignIn();
        h.Server.Unreachable();

        Execute(h, caller);
        h.Frames();

        var error = h.Listener.SingleError();
        Assert.Equal("0", error.Code);
        Assert.Equal(Helper.Message.CHECK_INTERNET, error.Message);
        // The log text is not compared here, only the count: one line for "SID" and "SS", none for
        // the rest.
        Assert.Equal(caller is "SID" or "SS" ? 1 : 0, h.Log.Lines.Count);
    }

    [Fact]
    public void A_timeout_counts_as_no_http_answer()
    {
        using var h = new ApiHarness(timeout: TimeSpan.FromMilliseconds(100));
        h.SignIn();
        // Nothing ever completes this task, so the call can end only through the 100 ms timeout
        // given to the harness.
        h.Server.Gate = new TaskCompletionSource().Task;

        h.Add<CheckInRequest>().Execute();
        h.Frames();

        var error = h.Listener.SingleError();
        Assert.Equal(("0", Helper.Message.CHECK_INTERNET), (error.Code, error.Message));
    }

    [Theory]
    [MemberData(nameof(Callers))]
    public void An_error_status_ignores_the_body_and_shows_the_unexpected_error_text(string caller)
    {
        using var h = new ApiHarness();
        h.SignIn();
        // The body is a well-formed error object on purpose: with status 500 its code and message
        // must not replace the status and the general text.
        h.Server.AnswerWith(HttpStatusCode.InternalServerError, "{\"error\":{\"code\":\"E500\",\"message\":\"backend says\"}}");

        Execute(h, caller);
        h.Frames();

        var error = h.Listener.SingleError();
        Assert.Equal("500", error.Code);
        Assert.Equal(Helper.Message.UNEXPECTED_ERROR, error.Message);
    }

    /// <summary>
    /// Three kinds of body end alike: empty, not JSON, and valid JSON whose root is an array or a
    /// number where an object is expected. "CI" with "not json" gives "CI-R-NR", under status 200.
    /// </summary>
    [Theory]
    [InlineData("SID", "")]
    [InlineData("SS", "")]
    [InlineData("SE", "[1,2]")]
    [InlineData("CI", "")]
    [InlineData("CI", "not json")]
    [InlineData("RU", "")]
    [InlineData("RU", "42")]
    [InlineData("RV", "")]
    [InlineData("RV", "[{\"free_spins\":1}]")]
    public void An_answer_that_decodes_to_nothing_is_reported_with_the_no_response_code(string caller, string body)
    {
        using var h = new ApiHarness();
        h.SignIn();
        h.Server.AnswerWith(body);

        Execute(h, caller);
        h.Frames();

        var error = h.Listener.SingleError();
        Assert.Equal("200", error.Code);
        Assert.Equal(caller + "-R-NR", error.Message);
        Assert.Equal("token-1", h.Key.Auth);
    }

    /// <summary>
    /// The last column lists the headers added before the refused one. A start request adds
    /// device_id, spin_id, authentication and then the content type, so refusing spin_id leaves
    /// device_id alone, and refusing device_id leaves none. Values are refused for being null,
    /// holding a line break or holding a non-ASCII letter.
    /// </summary>
    [Theory]
    [InlineData("authentication", null, "device_id spin_id")]
    [InlineData("authentication", "token\r\nInjected: yes", "device_id spin_id")]
    [InlineData("authentication", "t\u00f6ken", "device_id spin_id")]
    [InlineData("spin_id", "spin-\u00c9", "device_id")]
    [InlineData("device_id", "D\u00c9V", "")]
    public void A_refused_header_toasts_reports_failed_and_still_sends_the_call_without_the_rest(string header, string? value, string sent)
    {
        using var h = new ApiHarness();
        h.SignIn();
        switch (header)
        {
            case "authentication": h.Key.SetAuth(value); break;
            case "spin_id": h.Key.SetSpinId(value); break;
            default: h.Key.SetDeviceId(value); break;
        }

        h.Server.AnswerWith("{\"remaining_spins\":4,\"reward\":0,\"authentication\":\"token-2\"}");

        h.Add<StartSpinRequest>().Execute();

        // Checked before Frames on purpose: the toast and the "failed" report come out of Execute
        // itself, ahead of the server's answer.
        Assert.Equal([Helper.Message.WENT_WRONG], h.Toast.Shown);
        var failed = Assert.Single(h.Listener.Calls);
        Assert.Equal("failed", failed.Operation);
        Assert.IsType<ArgumentException>(failed.Argument);

        h.Frames();

        var seen = Assert.Single(h.Server.Seen);
        // Removing empty entries matters for the device_id row: splitting "" would otherwise give
        // one empty name instead of an empty list.
        Assert.Equal(sent.Split(' ', StringSplitOptions.RemoveEmptyEntries), seen.HeaderNames);
        // One Execute produces two listener calls here, first "failed" and later "success", and
        // the answer's token is still stored. A listener must therefore not take "failed" as the
        // end of the call.
        Assert.Equal(2, h.Listener.Calls.Count);
        Assert.Equal("success", h.Listener.Calls[1].Operation);
        Assert.Equal("token-2", h.Key.Auth);
    }

    [Fact]
    public void Headers_are_not_carried_over_to_the_next_call()
    {
        using var h = new ApiHarness();
        h.SignIn();
        // A null token makes the first call stop adding headers halfway, which leaves a partial
        // set that could leak into the second call if the same request object kept it.
        h.Key.SetAuth(null);
        var request = h.Add<CheckInRequest>();
        request.Execute();
        h.Frames();
        h.Key.SetAuth("token-3");

        request.Execute();
        h.Frames();

        // The full list without duplicates shows that the second call built its headers afresh,
        // including the token set in between.
        Assert.Equal(["device_id", "spin_id", "authentication", ContentType], h.Server.Seen[1].HeaderNames);
        Assert.Equal("token-3", h.Server.Seen[1].Header("authentication"));
    }

    [Fact]
    public void The_session_token_never_reaches_the_log_nor_an_exception_text()
    {
        // Four attempts try to get the secret into a text: no connection, a 403 whose body repeats
        // it, an exception whose message contains it, and a header value refused for its line
        // break.
        const string secret = "s3cr3t-token";
        using var h = new ApiHarness(timeout: TimeSpan.FromMilliseconds(100));
        h.SignIn(secret);
        var start = h.Add<StartSpinRequest>();

        h.Server.Unreachable();
        start.Execute();
        h.Frames();
        h.Server.AnswerWith(HttpStatusCode.Forbidden, "{\"authentication\":\"" + secret + "\"}");
        start.Execute();
        h.Frames();
        h.Server.Respond = _ => throw new TaskCanceledException("token " + secret);
        start.Execute();
        h.Frames();
        // The stub still throws at this point, so this attempt covers both the refused header and
        // a failed transfer.
        h.Key.SetAuth(secret + "\r\nInjected: yes");
        start.Execute();
        h.Frames();

        // The exact count keeps the next assertion from passing on an empty log.
        Assert.Equal(4, h.Log.Lines.Count);
        Assert.All(h.Log.Lines, line => Assert.DoesNotContain(secret, line, StringComparison.Ordinal));
        var failure = h.Listener.Calls.Single(c => c.Operation == "failed");
        // The whole exception text is searched, not only its message, because a refused header
        // value could be quoted anywhere in it.
        Assert.DoesNotContain(secret, failure.Argument!.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(h.Server.Seen, call => call.Header("Injected") is not null);
    }

    [Fact]
    public void Overlapping_calls_complete_independently_and_a_later_one_finds_the_earlier_error()
    {
        using var h = new ApiHarness();
        h.SignIn();
        var gate = new TaskCompletionSource();
        h.Server.Gate = gate.Task;
        // The first answer is invalid for its -1 spins, while the second would be accepted on its
        // own. That contrast makes the influence of the earlier error visible.
        var answers = new Queue<string>(
        [
            "{\"remaining_spins\":-1,\"reward\":0,\"authentication\":\"a\"}",
            "{\"remaining_spins\":3,\"reward\":0,\"authentication\":\"b\"}",
        ]);
        h.Server.Respond = _ =>
        {
            // Both calls wait on the same gate and may be answered on different threads once it
            // opens, so the queue is guarded by a lock.
            lock (answers)
            {
                return StubHandler.Answer(answers.Dequeue());
            }
        };
        var start = h.Add<StartSpinRequest>();

        start.Execute();
        h.Server.Gate = gate.Task;
        // Waiting for the first call to reach the server before starting the second ensures that
        // the two really overlap and arrive in a known order.
        WaitUntilSeen(h, 1);
        start.Execute();
        WaitUntilSeen(h, 2);
        gate.SetResult();
        h.Frames();

        Assert.Equal(2, h.Listener.Calls.Count);
        var messages = h.Listener.Calls.Select(c => ((Error)c.Argument!).Message).ToList();
        // The first message names the illegal number; the second call, though its own answer is
        // valid, ends in "SS-R-UE" because the earlier error is still present.
        Assert.Equal(["SS-R-IL-UE", "SS-R-UE"], messages);
        Assert.All(h.Listener.Calls, c => Assert.Equal("200", ((Error)c.Argument!).Code));
        // Neither "a" nor "b" was stored, so the second answer was rejected as a whole and not
        // just reported with an error.
        Assert.Equal("token-1", h.Key.Auth);
    }

    [Fact]
    public void A_blank_raw_body_posts_nothing_and_a_raw_body_goes_out_as_utf8()
    {
        using var h = new ApiHarness();
        h.SignIn();
        var rate = h.Add<RateUsRequest>();

        // Spaces and a tab count as no body: the request is still sent, but with empty content.
        rate.SetRaw(" \t ");
        rate.Execute();
        h.Frames();
        rate.SetRaw(new RateHelper("4", "Schön ✓", "2.4.5").ToJson());
        rate.Execute();
        h.Frames();

        Assert.Equal(string.Empty, h.Server.Seen[0].Body);
        // The body is parsed before comparing, so the test holds whether the JSON writer escapes
        // the non-ASCII characters or writes them directly.
        Assert.Equal("Schön ✓", System.Text.Json.JsonDocument.Parse(h.Server.Seen[1].Body).RootElement.GetProperty("message").GetString());
    }

    [Fact]
    public void Leaving_the_scene_wipes_the_session_key()
    {
        using var h = new ApiHarness();
        h.SignIn();
        // The request is added but never executed, so the wiped key below comes from leaving the
        // scene and not from an answer.
        h.Add<CheckInRequest>();

        h.Game.Scenes.Register("Next", _ => { });
        h.Game.Scenes.LoadSceneImmediate("Next");

        Assert.Equal(Helper.Code.EMPTY_STRING, h.Key.Auth);
        Assert.Equal(Helper.Code.EMPTY_STRING, h.Key.DeviceId);
        Assert.True(h.Key.CheckedIn);
    }

    /// <summary>
    /// Adds a new request on each use, so a test that needs two calls on the same object must keep
    /// its own reference. "RU" gets its raw body first, and an unknown code throws, so a mistyped
    /// row cannot pass unnoticed.
    /// </summary>
    internal static void Execute(ApiHarness h, string caller)
    {
        switch (caller)
        {
            case "SID": h.Add<GetSpinIdRequest>().Execute(); break;
            case "SS": h.Add<StartSpinRequest>().Execute(); break;
            case "SE": h.Add<EndSpinRequest>().Execute(); break;
            case "CI": h.Add<CheckInRequest>().Execute(); break;
            case "RU":
                var rate = h.Add<RateUsRequest>();
                rate.SetRaw(new RateHelper("5", string.Empty, "2.4.5").ToJson());
                rate.Execute();
                break;
            case "RV": h.Add<RewardedVideoRequest>().Execute(); break;
            default: throw new ArgumentOutOfRangeException(nameof(caller), caller, null);
        }
    }

    /// <summary>
    /// Blocks until the server has seen the given number of calls, and fails after ten seconds
    /// instead of hanging the run.
    /// </summary>
    private static void WaitUntilSeen(ApiHarness h, int count)
        => Assert.True(h.Server.WaitForCalls(count, TimeSpan.FromSeconds(10)), "the call did not reach the server");
}

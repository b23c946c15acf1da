/*
 * Follows a spin from its start answer to its end answer and checks the effect on the session key.
 * Bodies are built with a small JSON helper, served by the stub, and judged through the listener
 * and the stored token, spin count and hash. A start answer decides which hash is stored, and the
 * end request sends that hash back, so the two requests are linked through the key. Sign-in gives
 * the key "token-1", 5 spins and "hash-1", which rejected answers must not change.
 */
using System.Text.Json.Nodes;
using PelkoSpin.Api;
using PelkoSpin.Foundation;
using PelkoSpin.Tests.Api.Support;

namespace PelkoSpin.Tests.Api;

public sealed class SpinRequestTests : IDisposable
{
    private readonly ApiHarness h = new();

    public SpinRequestTests() => h.SignIn();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Builds an object in the order given. A null value is written as an explicit JSON null, not
    /// left out, so a test for a missing member has to omit the pair.
    /// </summary>
    private static string Json(params (string Key, JsonNode? Value)[] members)
    {
        var o = new JsonObject();
        foreach (var (key, value) in members)
        {
            o[key] = value;
        }

        return o.ToJsonString();
    }

    /// <summary>
    /// A positive reward needs a non-empty hash, otherwise "IH" appears; a negative count or reward
    /// brings "IL". With both faults, as in -1 spins and reward 5 without a hash, the codes join to
    /// "SS-R-IL-IH"; a negative number alone ends in "UE".
    /// </summary>
    public static TheoryData<string, string> StartRejections() => new()
    {
        { Json(("remaining_spins", 3), ("reward", 5), ("authentication", "t")), "SS-R-IH" },
        { Json(("remaining_spins", 3), ("reward", 5), ("winning_reward_hash", ""), ("authentication", "t")), "SS-R-IH" },
        { Json(("remaining_spins", -1), ("reward", 0), ("authentication", "t")), "SS-R-IL-UE" },
        { Json(("remaining_spins", 3), ("reward", -2), ("authentication", "t")), "SS-R-IL-UE" },
        { Json(("remaining_spins", -1), ("reward", 5), ("authentication", "t")), "SS-R-IL-IH" },
    };

    [Theory]
    [MemberData(nameof(StartRejections))]
    public void A_rejected_start_answer_shows_its_codes_and_leaves_the_key(string body, string message)
    {
        h.Server.AnswerWith(body);

        h.Add<StartSpinRequest>().Execute();
        h.Frames();

        Assert.Equal(("200", message), (h.Listener.SingleError().Code, h.Listener.SingleError().Message));
        Assert.Equal(("token-1", 5, "hash-1"), (h.Key.Auth, h.Key.RemainingSpins, h.Key.Hash));
    }

    /// <summary>
    /// The reward decides, not the presence of a hash: 25.5 stores "h-won", while 0 stores the
    /// marker even when the answer carries "h-ignored".
    /// </summary>
    [Theory]
    [InlineData(25.5, "h-won", "h-won")]
    [InlineData(0, null, Helper.Code.EMPTY_STRING)]
    [InlineData(0, "h-ignored", Helper.Code.EMPTY_STRING)]
    public void A_valid_start_answer_stores_the_hash_of_a_prize_only(double reward, string? hash, string storedHash)
    {
        h.Server.AnswerWith(Json(("remaining_spins", 2), ("reward", reward), ("winning_reward_hash", hash), ("authentication", "")));

        h.Add<StartSpinRequest>().Execute();
        h.Frames();

        var helper = h.Listener.SingleSuccess<StartSpinHelper>();
        Assert.Equal((2, reward), (helper.Spins, helper.Pko));
        Assert.False(helper.Error.HasData());
        // The empty token from the answer was accepted and replaced "token-1"; a start answer does
        // not need a non-empty one.
        Assert.Equal((string.Empty, 2, storedHash), (h.Key.Auth, h.Key.RemainingSpins, h.Key.Hash));
    }

    /// <summary>
    /// Runs both requests on one key: the start must finish before the end is executed, since the
    /// end reads the token and hash that the start stored.
    /// </summary>
    [Fact]
    public void A_lost_spin_sends_the_cleared_marker_as_the_winning_hash()
    {
        h.Server.AnswerWith(Json(("remaining_spins", 2), ("reward", 0), ("authentication", "t2")));
        h.Add<StartSpinRequest>().Execute();
        h.Frames();
        h.Server.AnswerWith(Json(("remaining_spins", 2), ("authentication", "t3"), ("show_interstitial_ads", true)));

        h.Add<EndSpinRequest>().Execute();
        h.Frames();

        // The header is sent with two quote characters as its value, so a lost spin does not leave
        // the header out.
        Assert.Equal("\"\"", h.Server.Seen[1].Header("winning_reward_hash"));
        Assert.Equal("t2", h.Server.Seen[1].Header("authentication"));
        var end = Assert.IsType<EndSpinHelper>(h.Listener.Calls[1].Argument);
        Assert.Equal((2, true), (end.Spins, end.ShowInterstitial));
        // The end answer replaces the token with "t3" but does not touch the hash, which still
        // holds the marker from the lost spin.
        Assert.Equal(("t3", Helper.Code.EMPTY_STRING), (h.Key.Auth, h.Key.Hash));
    }

    [Fact]
    public void A_backend_error_object_in_a_valid_start_answer_is_passed_on()
    {
        // Zero spins and zero reward are valid numbers, so the error object does not turn the
        // answer into a failure.
        h.Server.AnswerWith(Json(("remaining_spins", 0), ("reward", 0), ("authentication", "t"),
            ("error", new JsonObject { ["code"] = "NO_SPINS", ["message"] = "No spins left." })));

        h.Add<StartSpinRequest>().Execute();
        h.Frames();

        var helper = h.Listener.SingleSuccess<StartSpinHelper>();
        Assert.True(helper.Error.HasData());
    }

    [Fact]
    public void A_backend_error_object_in_a_rejected_answer_replaces_the_diagnostic_code()
    {
        // Without the error object, -1 spins would give "SS-R-IL-UE" under code "200". With it,
        // the backend's own code and message reach the listener instead.
        h.Server.AnswerWith(Json(("remaining_spins", -1), ("reward", 0),
            ("error", new JsonObject { ["code"] = "BAD_SESSION", ["message"] = "Session expired." })));

        h.Add<StartSpinRequest>().Execute();
        h.Frames();

        var error = h.Listener.SingleError();
        Assert.Equal(("BAD_SESSION", "Session expired."), (error.Code, error.Message));
    }

    /// <summary>
    /// An end answer needs a non-empty token, unlike a start answer: a missing or empty one gives
    /// "IH". Negative spins add "IL", and both faults together give "SE-R-IL-IH". The empty body is
    /// reported as no response before these checks matter.
    /// </summary>
    public static TheoryData<string, string> EndRejections() => new()
    {
        { Json(("remaining_spins", 3)), "SE-R-IH" },
        { Json(("remaining_spins", 3), ("authentication", "")), "SE-R-IH" },
        { Json(("remaining_spins", -1), ("authentication", "t")), "SE-R-IL-UE" },
        { Json(("remaining_spins", -1)), "SE-R-IL-IH" },
        { "", "SE-R-NR" },
    };

    [Theory]
    [MemberData(nameof(EndRejections))]
    public void A_rejected_end_answer_shows_its_codes_and_leaves_the_key(string body, string message)
    {
        h.Server.AnswerWith(body);

        h.Add<EndSpinRequest>().Execute();
        h.Frames();

        Assert.Equal(message, h.Listener.SingleError().Message);
        Assert.Equal(("token-1", 5), (h.Key.Auth, h.Key.RemainingSpins));
    }

    [Fact]
    public void A_valid_end_answer_keeps_the_hash()
    {
        h.Server.AnswerWith(Json(("remaining_spins", 1), ("authentication", "t9")));

        h.Add<EndSpinRequest>().Execute();
        h.Frames();

        Assert.Equal("hash-1", h.Server.Seen[0].Header("winning_reward_hash"));
        Assert.Equal(1, h.Listener.SingleSuccess<EndSpinHelper>().Spins);
        // Token and spin count are taken from the answer, while the hash that was just sent stays
        // in the key after the spin has ended.
        Assert.Equal(("t9", 1, "hash-1"), (h.Key.Auth, h.Key.RemainingSpins, h.Key.Hash));
    }
}

/*
 * Takes the offerwall through connecting, loading, showing and closing content, and crediting a
 * finished task, with CreditBackend answering in place of the server. Connected returns a fixture
 * that is already connected, Open loads a placement and shows it, and Listen turns callbacks into
 * lines of text in order. Listen hears only what happens after it is called. The credit tests tap
 * a task, then look at the request received, the status text and the task's label.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Tests.Sdk;

public sealed class OfferwallNetworkTests
{
    [Theory]
    [InlineData("0", true)]
    [InlineData("1", false)]
    public void Connecting_succeeds_or_fails_after_the_delay(string failRate, bool connected)
    {
        // Rates of 0 and 1 make the outcome certain, so both rows can be checked exactly.
        using var sdk = new SdkFixture(("Offerwall:ConnectDelaySeconds", "1"), ("Offerwall:ConnectFailRate", failRate));
        var heard = Listen(sdk);

        sdk.Offerwall.Connect("sdk-key");
        sdk.Seconds(0.9);
        Assert.Empty(heard);
        sdk.Seconds(0.2);

        Assert.Equal([connected ? "connected" : "connect failed"], heard);
        Assert.Equal(connected, sdk.Offerwall.IsConnected);
    }

    [Fact]
    public void Content_that_fails_to_load_reports_the_error_and_is_not_ready()
    {
        // Only loading is made to fail; the connection made in Connected still succeeds.
        using var sdk = Connected(("Offerwall:LoadFailRate", "1"));
        var heard = Listen(sdk);
        var placement = sdk.Offerwall.CreatePlacement("SpinReward");

        placement.RequestContent();
        sdk.Seconds(2);

        Assert.Equal(["request failed SpinReward: No offers are available right now."], heard);
        Assert.False(placement.IsContentReady);
    }

    [Fact]
    public void Loaded_content_shows_as_a_screen_over_the_app_and_closing_it_reports_the_dismissal()
    {
        using var sdk = Connected();
        // Subscribed after Connected has done its work, so "connected" is not among the expected
        // lines.
        var heard = Listen(sdk);
        var placement = sdk.Offerwall.CreatePlacement("SpinReward");
        placement.RequestContent();
        sdk.Seconds(2);
        Assert.Equal(["request succeeded SpinReward", "content ready SpinReward"], heard);

        placement.ShowContent();
        sdk.Frames(1);
        Assert.Equal(["offerwall SpinReward"], sdk.Phone.SystemShown);
        // Focus is lost before the pause, and closing the screen gives focus back before the
        // resume.
        Assert.Equal(["unfocus", "paused"], sdk.AppHooks);
        // Showing uses the content up: it is no longer ready even while its screen is still open.
        Assert.False(placement.IsContentReady);
        sdk.Tap("Offerwall.close");
        sdk.Frames(1);

        Assert.Equal(["request succeeded SpinReward", "content ready SpinReward", "shown SpinReward", "dismissed SpinReward"], heard);
        Assert.Empty(sdk.Phone.SystemShown);
        Assert.Equal(["unfocus", "paused", "focus", "resumed"], sdk.AppHooks);
    }

    [Fact]
    public void A_completed_task_is_credited_once_to_the_backend_signed_with_the_shared_key()
    {
        using var sdk = Connected();
        var heard = Listen(sdk);
        // The id must be set before the tap, as it goes into the credit's body as user_id.
        sdk.Offerwall.SetUserId("spin-7");
        Open(sdk);

        sdk.Tap("Offerwall.task1");
        sdk.Frames(2);

        var (path, signature, body) = Assert.Single(sdk.Backend.Seen);
        Assert.Equal("/offerwall/credit", path);
        // The signature is HMAC-SHA256 over the body's exact text, in lower-case hex. It is
        // recomputed from the body as received, because the same JSON written with other spacing
        // would give another value.
        var expected = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(SdkFixture.SharedKey), Encoding.UTF8.GetBytes(body)));
        Assert.Equal(expected, signature);
        using var json = JsonDocument.Parse(body);
        Assert.Equal("spin-7", json.RootElement.GetProperty("user_id").GetString());
        Assert.Equal(5, json.RootElement.GetProperty("amount").GetInt32());
        Assert.False(string.IsNullOrEmpty(json.RootElement.GetProperty("transaction_id").GetString()));
        Assert.Contains("5 spins are on their way", sdk.TextOf("Offerwall.status"), StringComparison.Ordinal);
        Assert.Equal("DONE", sdk.TextOf("Offerwall.task1Label"));
        // Done is a flat grey chip, not the green button greyed, which looks as if it could still be tapped.
        var drawn = sdk.DrawnColor("Offerwall.task1");
        // Red and green nearly equal rule out a green button, and red above 0.85 rules out a dark
        // one. Blue is not checked.
        Assert.True(Math.Abs(drawn.G - drawn.R) < 0.05f && drawn.R > 0.85f, $"a done task is drawn {drawn}");
        // The second task is still open, so it serves as the colour of a button that can be
        // tapped.
        Assert.NotEqual(sdk.DrawnColor("Offerwall.task2"), drawn);
        Assert.Contains("reward SpinReward spins 5", heard);

        // A second tap on a finished task must not send a second credit, so the backend still
        // holds one request.
        sdk.Tap("Offerwall.task1");
        sdk.Frames(2);
        Assert.Single(sdk.Backend.Seen);
    }

    [Fact]
    public void A_refused_credit_shows_the_backend_message_and_the_task_can_be_tried_again()
    {
        using var sdk = Connected();
        sdk.Offerwall.SetUserId("spin-7");
        // CreditBackend sends this with status 200 like any other answer, so the refusal has to be
        // recognised from the error object.
        sdk.Backend.Answer = """{"error":{"code":"unknown_user","message":"No user has this id."}}""";
        Open(sdk);

        sdk.Tap("Offerwall.task2");
        sdk.Frames(2);

        Assert.Equal("No user has this id.", sdk.TextOf("Offerwall.status"));
        Assert.Equal("+2 SPINS", sdk.TextOf("Offerwall.task2Label"));
        // The label alone would not prove that the task can be tapped again, so the button's own
        // state is checked too.
        Assert.True(sdk.Game.SystemLayer.AllObjects().Single(o => o.Name == "Offerwall.task2").GetComponent<PelkoSpin.Engine.Button>()!.Interactable);
    }

    /// <summary>
    /// The first two are well-formed JSON whose message escapes half a surrogate pair, which is not
    /// valid text; the third is not JSON at all. All three must end in the same message.
    /// </summary>
    [Theory]
    [InlineData("""{"error":{"code":"x","message":"\ud800"}}""")]
    [InlineData("""{"error":{"code":"x","message":"\udc00 after a lone low half"}}""")]
    [InlineData("{ not json")]
    public void An_unreadable_credit_answer_is_reported_and_the_task_can_be_tried_again(string answer)
    {
        using var sdk = Connected();
        sdk.Offerwall.SetUserId("spin-7");
        sdk.Backend.Answer = answer;
        Open(sdk);

        sdk.Tap("Offerwall.task2");
        sdk.Frames(2);

        Assert.Equal("The game's server gave an answer that could not be read.", sdk.TextOf("Offerwall.status"));
        Assert.Equal("+2 SPINS", sdk.TextOf("Offerwall.task2Label"));
        // A good answer to the same task then completes it, which shows that the failed try left
        // nothing behind that blocks it.
        sdk.Backend.Answer = """{"transaction_id":"t","credited":2,"remaining_spins":7}""";
        sdk.Tap("Offerwall.task2");
        sdk.Frames(2);
        Assert.Equal("DONE", sdk.TextOf("Offerwall.task2Label"));
    }

    [Fact]
    public void Without_a_user_nothing_is_sent()
    {
        // Connected sets no user id, and this test leaves it so.
        using var sdk = Connected();
        Open(sdk);

        sdk.Tap("Offerwall.task3");
        sdk.Frames(2);

        Assert.Empty(sdk.Backend.Seen);
        Assert.Equal("Sign in to the app first.", sdk.TextOf("Offerwall.status"));
    }

    private static void Open(SdkFixture sdk)
    {
        var placement = sdk.Offerwall.CreatePlacement("SpinReward");
        placement.RequestContent();
        // Loading takes 1 second with the settings from Connected, so after 2 the content is ready
        // to show.
        sdk.Seconds(2);
        placement.ShowContent();
        sdk.Frames(1);
    }

    /// <summary>
    /// The caller owns the fixture and disposes it.
    /// </summary>
    private static SdkFixture Connected(params (string, string)[] settings)
    {
        var sdk = new SdkFixture([("Offerwall:ConnectDelaySeconds", "0"), ("Offerwall:LoadDelaySeconds", "1"), .. settings]);
        sdk.Offerwall.Connect("sdk-key");
        // Even with a delay of zero, frames have to pass before the connection is reported.
        sdk.Frames(2);
        return sdk;
    }

    private static List<string> Listen(SdkFixture sdk)
    {
        var heard = new List<string>();
        var network = (IOfferwallNetwork)sdk.Offerwall;
        network.ConnectSucceeded += () => heard.Add("connected");
        network.ConnectFailed += () => heard.Add("connect failed");
        network.RequestSucceeded += p => heard.Add("request succeeded " + p.Name);
        network.RequestFailed += (p, error) => heard.Add($"request failed {p.Name}: {error}");
        network.ContentReady += p => heard.Add("content ready " + p.Name);
        network.ContentShown += p => heard.Add("shown " + p.Name);
        network.ContentDismissed += p => heard.Add("dismissed " + p.Name);
        network.RewardRequest += (p, name, amount) => heard.Add($"reward {p.Name} {name} {amount}");
        return heard;
    }
}

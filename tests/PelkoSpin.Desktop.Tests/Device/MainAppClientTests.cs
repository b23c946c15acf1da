/*
 * Checks that MainAppClient turns bad answers from the service into a result with a null
 * DeviceFile and a readable Problem, instead of letting an exception reach the caller. The
 * malformed-text test feeds its body through an in-memory handler. The size and timeout tests talk
 * to a LoopbackServer, because they depend on how bytes arrive over a connection.
 */
using System.Net;
using System.Text;
using PelkoSpin.Desktop.Device;
using PelkoSpin.Desktop.Tests.Http;

namespace PelkoSpin.Desktop.Tests.Device;

public sealed class MainAppClientTests
{
    /// <summary>
    /// The raw strings keep the backslash escape, so the JSON is well formed as bytes and fails
    /// only when the lone surrogate has to become text: once inside an error message, once inside
    /// the device file.
    /// </summary>
    [Theory]
    [InlineData("""{"error":{"code":"x","message":"\ud800"}}""")]
    [InlineData("""{"device_file":"\udc00"}""")]
    public async Task An_answer_holding_half_a_surrogate_pair_is_a_problem_for_the_user_not_a_crash(string answer)
    {
        using var http = new HttpClient(new Answering(answer));
        // Nothing is contacted at this address, since the handler answers first. The 1 MiB cap is
        // far above the body, so size cannot cause the failure.
        var client = new MainAppClient(http, new Uri("http://127.0.0.1:9"), 1024 * 1024);

        var result = await client.SignInAsync("grace@example.com", "grace-1906");

        Assert.Null(result.DeviceFile);
        Assert.Equal("The Pelko service answered with an error (status 200). Please try again.", result.Problem);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public async Task An_answer_past_the_cap_is_refused_as_it_arrives(bool signUp, bool endless)
    {
        // An endless stream of JSON whitespace, or one long answer with its length declared up front.
        using var server = new LoopbackServer
        {
            Respond = _ => endless
                ? new ServerAnswer(200, Encoding.ASCII.GetBytes(new string(' ', 64 * 1024)), Endless: true)
                : new ServerAnswer(200, Encoding.ASCII.GetBytes("{\"device_file\":\"" + new string('x', 64 * 1024) + "\"}")),
        };
        // A long timeout leaves the cap as what must end the endless stream; a timeout would give
        // a different message.
        using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(5) };
        // The cap is 16 KiB against bodies of at least 64 KiB.
        var client = new MainAppClient(http, new Uri(server.Origin), 16 * 1024);

        var result = signUp
            ? await client.SignUpAsync(new Dictionary<string, string> { ["email"] = "grace@example.com" })
            : await client.SignInAsync("grace@example.com", "grace-1906");

        Assert.Null(result.DeviceFile);
        Assert.Equal("The Pelko service sent an answer too large to read. Please try again later.", result.Problem);
    }

    [Fact]
    public async Task An_answer_that_trickles_past_the_timeout_ends_as_unreachable()
    {
        using var server = new LoopbackServer { Respond = _ => new ServerAnswer(200, [], Chunked: true, Stalled: true) };
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(1) };
        // HttpClient.Timeout stops counting at the headers when a caller streams the body, so this
        // passes only if the wait for the body is limited too.
        var client = new MainAppClient(http, new Uri(server.Origin), 16 * 1024);

        var result = await client.SignInAsync("grace@example.com", "grace-1906");

        Assert.Null(result.DeviceFile);
        Assert.Equal("The Pelko service cannot be reached. Check your connection and try again.", result.Problem);
    }

    private sealed class Answering(string body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
            => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) });
    }
}

/*
 * Checks that MainAppClient turns an unreadable answer into a result with a message for the user
 * instead of throwing. Answering replaces the network and gives the same body with status 200 to
 * any request, so nothing is sent to the address.
 */
using System.Net;
using PelkoSpin.Desktop.Device;

namespace PelkoSpin.Desktop.Tests.Device;

public sealed class MainAppClientTests
{
    [Theory]
    [InlineData("""{"error":{"code":"x","message":"\ud800"}}""")]
    [InlineData("""{"device_file":"\udc00"}""")]
    public async Task An_answer_holding_half_a_surrogate_pair_is_a_problem_for_the_user_not_a_crash(string answer)
    {
        using var http = new HttpClient(new Answering(answer));
        var client = new MainAppClient(http, new Uri("http://127.0.0.1:9"));

        var result = await client.SignInAsync("grace@example.com", "grace-1906");

        Assert.Null(result.DeviceFile);
        Assert.Equal("The Pelko service answered with an error (status 200). Please try again.", result.Problem);
    }

    private sealed class Answering(string body) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
            => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) });
    }
}

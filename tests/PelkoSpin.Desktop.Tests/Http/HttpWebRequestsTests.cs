/*
 * Checks how HttpWebRequests reports the outcome of a call: network error, HTTP error, status,
 * text and error message. Most tests set LoopbackServer.Respond first, then create a call against
 * the server's Origin, await Send and read the call's properties. Going through a real socket lets
 * the tests see the headers that were actually sent and answers that are chunked, oversized or
 * stalled. Each test has its own server, so the recorded calls are its own.
 */
using PelkoSpin.Desktop.Http;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Tests.Http;

public sealed class HttpWebRequestsTests : IDisposable
{
    private readonly LoopbackServer server = new();

    public void Dispose() => server.Dispose();

    [Theory]
    [InlineData("ftp://127.0.0.1/spin/start")]
    [InlineData("file:///etc/hostname")]
    public async Task A_call_the_client_cannot_make_ends_as_unanswered_instead_of_faulting(string address)
    {
        using var requests = new HttpWebRequests(TimeSpan.FromSeconds(5));
        using var call = requests.Create(WebMethod.Get, new Uri(address));

        await call.Send();

        Assert.Equal((true, false, 0L, string.Empty), (call.IsNetworkError, call.IsHttpError, call.StatusCode, call.Text));
        Assert.False(string.IsNullOrEmpty(call.Error));
    }

    /// <summary>
    /// Printable ASCII and tabs are accepted; characters outside ASCII, carriage returns and line
    /// feeds are refused.
    /// </summary>
    [Theory]
    [InlineData("0123456789abcdef", true)]
    [InlineData("tab\tand space", true)]
    [InlineData("D\u00c9V", false)]
    [InlineData("\u00e9", false)]
    [InlineData("\u4e2d\u6587", false)]
    [InlineData("line\r\nInjected: yes", false)]
    [InlineData("line\nbreak", false)]
    public async Task A_header_value_is_refused_when_it_is_set_or_crosses_the_socket_as_it_is(string value, bool accepted)
    {
        using var requests = new HttpWebRequests(TimeSpan.FromSeconds(5));
        using var call = requests.Create(WebMethod.Get, new Uri(server.Origin + "/spin/login-using-device-id"));

        // The exception is recorded rather than left to end the test, because the call must still
        // be usable after a refusal: it is sent next, without the header.
        var refused = Record.Exception(() => call.SetRequestHeader("device_id", value));
        await call.Send();

        Assert.Equal(accepted, refused is null);
        if (refused is not null)
        {
            Assert.IsType<ArgumentException>(refused);
            // The message must not repeat the refused value, which could otherwise end up in logs.
            Assert.DoesNotContain(value, refused.Message, StringComparison.Ordinal);
        }

        Assert.Equal((false, 200L), (call.IsNetworkError, call.StatusCode));
        // Single also proves that exactly one request arrived. Header gives null for a name that
        // was not sent, which is what a refused value must lead to.
        Assert.Equal(accepted ? value : null, Assert.Single(server.Calls).Header("device_id"));
        // A line break let through would have split the value and made Injected a header of its
        // own.
        Assert.Null(server.Calls[0].Header("Injected"));
    }

    /// <summary>
    /// The cap is inclusive: 1000 bytes pass and 1001 fail. A chunked answer declares no length, so
    /// its size shows only while reading; 3,000,000 bytes take 46 of the server's 64 KiB chunks.
    /// </summary>
    [Theory]
    [InlineData(1000, false, true)]
    [InlineData(1000, true, true)]
    [InlineData(1001, false, false)]
    [InlineData(1001, true, false)]
    [InlineData(3_000_000, true, false)]
    public async Task An_answer_larger_than_the_cap_is_a_failed_transfer_with_its_status_kept(int size, bool chunked, bool accepted)
    {
        var body = new string('7', size);
        server.Respond = _ => new ServerAnswer(200, System.Text.Encoding.UTF8.GetBytes(body), chunked);
        using var requests = new HttpWebRequests(TimeSpan.FromSeconds(5), maxAnswerBytes: 1000);
        using var call = requests.Create(WebMethod.Get, new Uri(server.Origin + "/spin/login-using-device-id"));

        await call.Send();

        // Too large an answer counts as a network error yet keeps status 200, unlike a timeout,
        // which reports 0.
        Assert.Equal((!accepted, false, 200L, true), (call.IsNetworkError, call.IsHttpError, call.StatusCode, call.IsDone));
        Assert.Equal(accepted ? body : string.Empty, call.Text);
        Assert.Equal(accepted ? null : "The answer is larger than 1000 bytes", call.Error);
    }

    [Fact]
    public async Task Answers_are_capped_at_one_mebibyte_unless_set_otherwise()
    {
        var body = new string('7', BuildSettings.DefaultMaxAnswerBytes);
        // The digit 7 is one byte in UTF-8, so /fits gets exactly the default cap and /big one
        // byte more.
        server.Respond = call => new ServerAnswer(200, System.Text.Encoding.UTF8.GetBytes(call.Target == "/big" ? body + "7" : body));
        using var requests = new HttpWebRequests(TimeSpan.FromSeconds(5));

        using var fits = requests.Create(WebMethod.Get, new Uri(server.Origin + "/fits"));
        using var big = requests.Create(WebMethod.Get, new Uri(server.Origin + "/big"));
        await Task.WhenAll(fits.Send(), big.Send());

        Assert.Equal(1024 * 1024, BuildSettings.DefaultMaxAnswerBytes);
        Assert.Equal((false, BuildSettings.DefaultMaxAnswerBytes), (fits.IsNetworkError, fits.Text.Length));
        Assert.Equal((true, string.Empty), (big.IsNetworkError, big.Text));
    }

    [Fact]
    public async Task The_cap_comes_from_the_settings()
    {
        // This body is 19 bytes long, so it exceeds a cap of 10 but would pass under the default.
        server.Respond = _ => ServerAnswer.Json("{\"spin_id\":\"12345\"}");
        using var requests = HttpWebRequests.FromSettings(new BuildSettings { MaxAnswerBytes = 10 });
        using var call = requests.Create(WebMethod.Get, new Uri(server.Origin + "/spin/login-using-device-id"));

        await call.Send();

        Assert.Equal((true, "The answer is larger than 10 bytes"), (call.IsNetworkError, call.Error));
    }

    [Fact]
    public async Task An_answer_whose_body_never_ends_times_out_as_unanswered()
    {
        // The head promises 100 bytes that never follow. The client has seen status 200 by then,
        // but the timeout covers the body too and the call must end as unanswered with status 0.
        server.Respond = _ => new ServerAnswer(200, new byte[100], Stalled: true);
        using var requests = new HttpWebRequests(TimeSpan.FromMilliseconds(300));
        using var call = requests.Create(WebMethod.Get, new Uri(server.Origin + "/spin/start"));

        await call.Send();

        Assert.Equal((true, 0L, "Request timeout", true), (call.IsNetworkError, call.StatusCode, call.Error, call.IsDone));
    }
}

using PelkoSpin.Desktop.Http;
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

        var refused = Record.Exception(() => call.SetRequestHeader("device_id", value));
        await call.Send();

        Assert.Equal(accepted, refused is null);
        if (refused is not null)
        {
            Assert.IsType<ArgumentException>(refused);
            Assert.DoesNotContain(value, refused.Message, StringComparison.Ordinal);
        }

        Assert.Equal((false, 200L), (call.IsNetworkError, call.StatusCode));
        Assert.Equal(accepted ? value : null, Assert.Single(server.Calls).Header("device_id"));
        Assert.Null(server.Calls[0].Header("Injected"));
    }
}

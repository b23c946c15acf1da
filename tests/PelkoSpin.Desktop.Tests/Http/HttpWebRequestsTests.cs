using PelkoSpin.Desktop.Http;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Tests.Http;

public class HttpWebRequestsTests
{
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
}

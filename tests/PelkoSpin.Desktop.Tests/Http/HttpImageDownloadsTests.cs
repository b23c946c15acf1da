/*
 * Checks that HttpImageDownloads.Download returns a texture for a picture it can decode and null,
 * not an exception, for the failures tried here. Two private handlers stand in for the network:
 * one answers with a fixed status and body, the other throws the exception HttpClient users see
 * when a connection is refused. The test of other address schemes passes no handler and so runs on
 * the default one.
 */
using System.Net;
using PelkoSpin.Desktop.Http;

namespace PelkoSpin.Desktop.Tests.Http;

public class HttpImageDownloadsTests
{
    // A 1x1 opaque red PNG.
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");

    /// <summary>
    /// The last row pairs a valid picture with NotFound, so it passes only if the status is checked
    /// and not just whether the body decodes.
    /// </summary>
    public static TheoryData<HttpStatusCode, byte[], bool> Answers => new()
    {
        { HttpStatusCode.OK, Png, true },
        { HttpStatusCode.OK, "not a picture"u8.ToArray(), false },
        { HttpStatusCode.NotFound, Png, false },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task A_picture_is_decoded_and_anything_else_gives_none(HttpStatusCode status, byte[] body, bool decoded)
    {
        using var downloads = new HttpImageDownloads(TimeSpan.FromSeconds(5), new FixedHandler(status, body));

        var texture = await downloads.Download(new Uri("http://127.0.0.1:9/1/picture"));

        Assert.Equal(decoded, texture is not null);
        if (texture is not null)
        {
            Assert.Equal((1, 1), (texture.Width, texture.Height));
        }
    }

    [Fact]
    public async Task An_unreachable_host_gives_none_instead_of_failing()
    {
        using var downloads = new HttpImageDownloads(TimeSpan.FromSeconds(5), new FailingHandler());

        Assert.Null(await downloads.Download(new Uri("http://127.0.0.1:9/1/picture")));
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/1/picture")]
    public async Task An_address_that_is_not_http_gives_none_instead_of_failing(string address)
    {
        using var downloads = new HttpImageDownloads(TimeSpan.FromSeconds(5));

        Assert.Null(await downloads.Download(new Uri(address)));
    }

    [Fact]
    public async Task A_picture_larger_than_the_limit_gives_none()
    {
        // One byte past the limit, the smallest size that must be refused. The array starts with a
        // real PNG so that its opening bytes look like a picture and do not give a decoder an easy
        // reason to reject it.
        var huge = new byte[HttpImageDownloads.MaxBytes + 1];
        Png.CopyTo(huge, 0);
        using var downloads = new HttpImageDownloads(TimeSpan.FromSeconds(5), new FixedHandler(HttpStatusCode.OK, huge));

        Assert.Null(await downloads.Download(new Uri("http://127.0.0.1:9/1/picture")));
    }

    private sealed class FixedHandler(HttpStatusCode status, byte[] body) : HttpMessageHandler
    {
        /// <summary>
        /// Builds a new response for each request, because the caller may dispose the one it
        /// received.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
            => Task.FromResult(new HttpResponseMessage(status) { Content = new ByteArrayContent(body) });
    }

    private sealed class FailingHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
            => throw new HttpRequestException("connection refused");
    }
}

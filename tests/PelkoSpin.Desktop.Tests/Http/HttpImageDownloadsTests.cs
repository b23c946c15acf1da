/*
 * Each test builds an HttpImageDownloads and gives Download an address and a longest side, then
 * checks whether a texture or null comes back. Nearly all of them pass a stub message handler that
 * answers in process, so nothing has to listen at the loopback addresses and status, body or
 * failure are chosen by the test. Bad answers, failed connections, foreign schemes and oversized
 * pictures must all end as null rather than as an exception. The remaining tests cover reuse of an
 * unchanged texture, scaling and simultaneous downloads.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using PelkoSpin.Desktop.Http;
using PelkoSpin.Desktop.Tests.Device;
using PelkoSpin.Testing;

namespace PelkoSpin.Desktop.Tests.Http;

public class HttpImageDownloadsTests
{
    // A 1x1 opaque red PNG.
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8DwHwAFBQIAX8jx0gAAAABJRU5ErkJggg==");

    /// <summary>
    /// The last row pairs a valid picture with NotFound, so the status alone must be enough to
    /// refuse it; the second row does the reverse, a good status with bytes that are no picture.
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
        using var downloads = new HttpImageDownloads(TimeSpan.FromSeconds(5), NullLogger.Instance, new FixedHandler(status, body));

        var texture = await downloads.Download(new Uri("http://127.0.0.1:9/1/picture"), 64);

        Assert.Equal(decoded, texture is not null);
        if (texture is not null)
        {
            // The limit of 64 passed above is an upper bound: a 1x1 picture stays 1x1 and is not
            // enlarged.
            Assert.Equal((1, 1), (texture.Width, texture.Height));
        }
    }

    [Fact]
    public async Task The_same_picture_downloaded_again_is_the_same_texture_and_a_changed_one_is_decoded_afresh()
    {
        var body = Png;
        // The lambda captures the variable, not its present value, so assigning body further down
        // changes what the next request is answered with.
        using var downloads = new HttpImageDownloads(TimeSpan.FromSeconds(5), NullLogger.Instance, new ChangingHandler(() => body));
        var address = new Uri("http://127.0.0.1:9/1/picture");

        var first = await downloads.Download(address, 64);
        var again = await downloads.Download(address, 64);
        // The same bytes under a second address must give a separate texture, so equal content
        // alone is not enough for reuse.
        var elsewhere = await downloads.Download(new Uri("http://127.0.0.1:9/2/picture"), 64);
        // The new bytes must decode as well and differ in pixels, or the checks on the changed
        // texture below would fail.
        body = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");
        var changed = await downloads.Download(address, 64);

        Assert.NotNull(first);
        Assert.Same(first, again);
        Assert.NotSame(first, elsewhere);
        Assert.NotNull(changed);
        Assert.NotSame(first, changed);
        Assert.NotEqual(first.Pixels, changed.Pixels);
    }

    [Fact]
    public async Task An_unreachable_host_gives_none_instead_of_failing()
    {
        // The handler throws HttpRequestException on the request, which Download has to turn into
        // null; an escaping exception would fail the test at the await.
        using var downloads = new HttpImageDownloads(TimeSpan.FromSeconds(5), NullLogger.Instance, new FailingHandler());

        Assert.Null(await downloads.Download(new Uri("http://127.0.0.1:9/1/picture"), 64));
    }

    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("ftp://127.0.0.1/1/picture")]
    public async Task An_address_that_is_not_http_gives_none_instead_of_failing(string address)
    {
        // No stub is passed here, since a stub would answer any scheme and hide how these
        // addresses are really handled.
        using var downloads = new HttpImageDownloads(TimeSpan.FromSeconds(5), NullLogger.Instance);

        Assert.Null(await downloads.Download(new Uri(address), 64));
    }

    [Fact]
    public async Task A_picture_larger_than_the_limit_gives_none()
    {
        // One byte over the limit is the smallest body that must be refused. It begins with a
        // whole valid picture, so null is not simply the result of an unreadable start.
        var huge = new byte[HttpImageDownloads.MaxBytes + 1];
        Png.CopyTo(huge, 0);
        using var downloads = new HttpImageDownloads(TimeSpan.FromSeconds(5), NullLogger.Instance, new FixedHandler(HttpStatusCode.OK, huge));

        Assert.Null(await downloads.Download(new Uri("http://127.0.0.1:9/1/picture"), 64));
    }

    [Theory]
    [InlineData(8000, 8000)]
    [InlineData(16000, 16000)]
    [InlineData(2049, 2048)]
    public async Task A_picture_declaring_more_pixels_than_the_cap_is_refused_without_decoding_and_logged_once(int width, int height)
    {
        // A few kilobytes of compressed zeros that would decode to hundreds of megabytes.
        var bomb = TestPictures.BlankPng(width, height);
        // Guards the test's own premise: the file must stay under 1 MiB, so it is the declared
        // dimensions that are large and not the download.
        Assert.True(bomb.Length < 1024 * 1024);
        var logs = new RecordingLogs();
        // The cap is 2048 * 2048 = 4,194,304 pixels. The 2049x2048 case declares 4,196,352, just
        // one column too many, which pins the edge of the rule.
        using var downloads = new HttpImageDownloads(TimeSpan.FromSeconds(5), logs.CreateLogger("pictures"), new FixedHandler(HttpStatusCode.OK, bomb), maxPixels: 2048 * 2048);

        Assert.Null(await downloads.Download(new Uri("http://127.0.0.1:9/1/picture"), 64));

        // Single fails on no line as well as on two. The dimensions in the text tie the warning to
        // the pixel cap and not to some other reason for null.
        var line = Assert.Single(logs.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains($"{width}x{height}", line.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The longer side is brought to maxSide and the other follows in proportion: 600x300 at 48
    /// scales by 0.08 to 48x24. The 40x30 picture already fits and keeps its size.
    /// </summary>
    [Theory]
    [InlineData(600, 300, 48, 48, 24)]
    [InlineData(300, 600, 48, 24, 48)]
    [InlineData(40, 30, 48, 40, 30)]
    public async Task A_picture_is_scaled_down_to_the_size_it_is_drawn_at(int width, int height, int maxSide, int expectedWidth, int expectedHeight)
    {
        using var downloads = new HttpImageDownloads(TimeSpan.FromSeconds(5), NullLogger.Instance, new FixedHandler(HttpStatusCode.OK, TestPictures.BlankPng(width, height)));

        var texture = await downloads.Download(new Uri("http://127.0.0.1:9/1/picture"), maxSide);

        Assert.NotNull(texture);
        Assert.Equal((expectedWidth, expectedHeight), (texture.Width, texture.Height));
    }

    [Fact]
    public async Task Many_pictures_at_once_all_arrive()
    {
        using var downloads = new HttpImageDownloads(TimeSpan.FromSeconds(5), NullLogger.Instance, new FixedHandler(HttpStatusCode.OK, TestPictures.BlankPng(500, 500)));

        // WhenAll enumerates the sequence first, so all ten downloads are started before any is
        // awaited. Each index makes a different address, so none can be served by another's
        // texture.
        var textures = await Task.WhenAll(Enumerable.Range(0, 10).Select(i => downloads.Download(new Uri($"http://127.0.0.1:9/{i}/picture"), 48)));

        Assert.All(textures, texture => Assert.Equal((48, 48), (texture!.Width, texture.Height)));
    }

    private sealed class FixedHandler(HttpStatusCode status, byte[] body) : HttpMessageHandler
    {
        /// <summary>
        /// A new response is built for each request, so disposing one does not spoil the next.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
            => Task.FromResult(new HttpResponseMessage(status) { Content = new ByteArrayContent(body) });
    }

    private sealed class ChangingHandler(Func<byte[]> body) : HttpMessageHandler
    {
        /// <summary>
        /// Calls body on each request, which lets a test change the answer between two downloads
        /// from one instance.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
            => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body()) });
    }

    private sealed class FailingHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
            => throw new HttpRequestException("connection refused");
    }
}

/*
 * Runs HttpImageDownloads against a stub handler in place of the network: a test sets the answer
 * or the failure, then awaits one download. A body that decodes gives a texture of the picture's
 * size, while an error status, undecodable bytes and an unreachable host give null, not an
 * exception.
 */
using System.Net;
using PelkoSpin.Desktop.Http;
using PelkoSpin.Engine;
using PelkoSpin.Tests.Api.Support;

namespace PelkoSpin.Tests.GameSession;

public class PictureDownloadTests
{
    [Fact]
    public async Task A_picture_is_decoded_into_a_texture()
    {
        var png = ContentStore.Locate().ReadBytes("pictures/avatar_default.png");
        var server = new StubHandler { Respond = _ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(png) } };
        using var downloads = new HttpImageDownloads(TimeSpan.FromSeconds(5), server);

        var picture = await downloads.Download(new Uri("http://127.0.0.1:5080/10/picture"));

        // The size comes from the real avatar_default.png, so replacing that file with one of
        // other dimensions breaks this test.
        Assert.Equal((128, 128), (picture!.Width, picture.Height));
    }

    [Theory]
    [InlineData(HttpStatusCode.NotFound, "missing")]
    [InlineData(HttpStatusCode.OK, "not a picture")]
    public async Task A_failed_download_or_a_body_that_is_no_picture_yields_nothing(HttpStatusCode status, string body)
    {
        var server = new StubHandler();
        server.AnswerWith(status, body);
        using var downloads = new HttpImageDownloads(TimeSpan.FromSeconds(5), server);

        Assert.Null(await downloads.Download(new Uri("http://127.0.0.1:5080/10/picture")));
    }

    [Fact]
    public async Task An_unreachable_host_yields_nothing()
    {
        var server = new StubHandler();
        server.Unreachable();
        using var downloads = new HttpImageDownloads(TimeSpan.FromSeconds(5), server);

        Assert.Null(await downloads.Download(new Uri("http://127.0.0.1:5080/10/picture")));
    }
}

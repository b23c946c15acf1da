/*
 * Checks that the picture endpoint draws a 200 by 200 PNG from the id alone: the same id gives the
 * same bytes even with a query added, and another id gives different ones.
 */
using PelkoSpin.Backend.Tests.Support;
using StbImageSharp;

namespace PelkoSpin.Backend.Tests.Pictures;

public sealed class PictureApiTests
{
    [Fact]
    public async Task A_picture_is_a_decodable_png_that_depends_only_on_the_id()
    {
        await using var backend = await TestBackend.StartAsync(StoreKind.Sqlite);

        var first = await backend.Http.GetByteArrayAsync("/123456789012345/picture");
        var again = await backend.Http.GetByteArrayAsync("/123456789012345/picture?type=large");
        var other = await backend.Http.GetByteArrayAsync("/987654321098765/picture");

        // Decoding to RGBA gives four bytes a pixel, so the pixel at x 100, y 76 starts at (76 *
        // 200 + 100) * 4 = 61200.
        var image = ImageResult.FromMemory(first, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal(200, image.Width);
        Assert.Equal(200, image.Height);
        Assert.Equal(first, again);
        Assert.NotEqual(first, other);

        // The corner shows the background and the centre of the head the figure: two different colours.
        Assert.NotEqual(image.Data.AsSpan(0, 3).ToArray(), image.Data.AsSpan(((76 * 200) + 100) * 4, 3).ToArray());
    }
}

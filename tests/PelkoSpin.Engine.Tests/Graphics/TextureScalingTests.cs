/*
 * Checks how Texture2D shrinks pictures to a longest side and how it reads a picture's size from
 * raw bytes. Scaling is checked for averaged pixels, for keeping the instance when nothing needs
 * to change, and for a side that would round to nothing. Size reading must answer false, without
 * throwing, for input that is cut short or is no picture.
 */
namespace PelkoSpin.Engine.Tests.Graphics;

public sealed class TextureScalingTests
{
    [Fact]
    public void Each_pixel_of_a_scaled_picture_is_the_average_of_the_pixels_it_covers()
    {
        // 4x2: the left half black, the right half white, one grey-ish pixel in the corner.
        var pixels = new byte[4 * 2 * 4];
        for (var i = 0; i < 8; i++)
        {
            var value = (byte)(i % 4 >= 2 ? 255 : 0);
            // Fills all four channels alike, alpha included, so one number describes a whole
            // pixel.
            pixels.AsSpan(i * 4, 4).Fill(value);
        }

        pixels.AsSpan(0, 4).Fill(100);
        var picture = new Texture2D(4, 2, pixels) { Name = "p" };

        var scaled = picture.ScaledToFit(2);

        Assert.Equal((2, 1), (scaled.Width, scaled.Height));
        // Each result pixel covers a 2x2 block. The left one is (100 + 0 + 0 + 0) / 4 = 25 in each
        // channel, so colour is not weighted by alpha; the right one stays 255.
        Assert.Equal([25, 25, 25, 25, 255, 255, 255, 255], scaled.Pixels);
        Assert.Equal("p", scaled.Name);
    }

    /// <summary>
    /// The limit is inclusive: a 3x5 picture fits a side of 5 and comes back as the same instance,
    /// not as a copy.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 10)]
    [InlineData(3, 5, 5)]
    public void A_picture_that_already_fits_is_kept_as_it_is(int width, int height, int maxSide)
    {
        var picture = Texture2D.Solid(width, height, Color.White);

        Assert.Same(picture, picture.ScaledToFit(maxSide));
    }

    [Fact]
    public void A_very_long_picture_keeps_at_least_one_pixel_across()
    {
        // Scaling 1000 down to 10 would make the height 0.01, which has to be held at 1.
        var scaled = Texture2D.Solid(1000, 1, Color.White).ScaledToFit(10);

        Assert.Equal((10, 1), (scaled.Width, scaled.Height));
    }

    [Fact]
    public void A_header_cut_short_anywhere_has_no_size_and_throws_nothing()
    {
        // An 8x4 PNG: every prefix of it short of the whole header is refused quietly.
        var png = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAgAAAAECAIAAAA8r+mnAAAAEklEQVR4nGP4z8DAwMDAwMAAAA8ABQGk9wAAAABJRU5ErkJggg==");
        Assert.True(Texture2D.TryReadSize(png, out var width, out var height));
        Assert.Equal((8, 4), (width, height));

        // A PNG's width and height fields end at byte 24, so 23 bytes is the longest prefix that
        // must fail.
        for (var length = 0; length < 24; length++)
        {
            Assert.False(Texture2D.TryReadSize(png[..length], out _, out _), $"{length} bytes");
        }

        var random = new Random(7);
        // The answer is ignored on purpose: only an exception fails this loop. The fixed seed
        // makes a failure repeatable.
        for (var i = 0; i < 200; i++)
        {
            var bytes = new byte[random.Next(1, 64)];
            random.NextBytes(bytes);
            Texture2D.TryReadSize(bytes, out _, out _);
        }
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A })]
    public void Bytes_that_are_not_a_picture_have_no_size(byte[] bytes)
    {
        Assert.False(Texture2D.TryReadSize(bytes, out _, out _));
    }
}

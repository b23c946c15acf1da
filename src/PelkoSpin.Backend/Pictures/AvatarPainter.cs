/*
 * Turns an id into a PNG without storing anything: a hash of the id gives two hues, the pixels are
 * filled row by row, and PngWriter encodes them. FromHue makes the two colours, and Mix blends
 * them by how much of each pixel the silhouette covers. No randomness or clock is involved, which
 * is what lets PictureApi have its answers cached.
 */
using System.Security.Cryptography;
using System.Text;

namespace PelkoSpin.Backend.Pictures;

/// <summary>
/// Paints a profile picture for an id: a head-and-shoulders silhouette on a background whose colours
/// follow from the id, so the same id always gets the same picture.
/// </summary>
internal static class AvatarPainter
{
    public const int Size = 200;

    public static byte[] PaintPng(string id)
    {
        var seed = SHA256.HashData(Encoding.UTF8.GetBytes(id));
        // Dividing by 256 keeps the hue below 360 (byte 255 gives about 358.6). Only two hash
        // bytes are used, so different ids can share a picture.
        var background = FromHue(seed[0] * 360.0 / 256, 0.55, 0.55);
        var figure = FromHue(seed[1] * 360.0 / 256, 0.35, 0.88);

        var pixels = new byte[Size * Size * 4];
        // In pixels, the head is a circle of radius 38 around (100, 76). The body is an ellipse
        // around (100, 196) whose lower part falls outside the image, leaving shoulders.
        const double headX = Size / 2.0, headY = Size * 0.38, headRadius = Size * 0.19;
        const double bodyX = Size / 2.0, bodyY = Size * 0.98, bodyRx = Size * 0.36, bodyRy = Size * 0.34;
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Coverage from four sub-samples smooths the silhouette's edges.
                var cover = 0.0;
                for (var s = 0; s < 4; s++)
                {
                    var px = x + 0.25 + (s % 2 * 0.5);
                    var py = y + 0.25 + (s / 2 * 0.5);
                    var inHead = Square(px - headX) + Square(py - headY) <= Square(headRadius);
                    var inBody = Square((px - bodyX) / bodyRx) + Square((py - bodyY) / bodyRy) <= 1;
                    cover += inHead || inBody ? 0.25 : 0;
                }

                var i = ((y * Size) + x) * 4;
                pixels[i] = Mix(background.R, figure.R, cover);
                pixels[i + 1] = Mix(background.G, figure.G, cover);
                pixels[i + 2] = Mix(background.B, figure.B, cover);
                pixels[i + 3] = 255;
            }
        }

        return PngWriter.Encode(Size, Size, pixels);
    }

    private static double Square(double v) => v * v;

    /// <summary>
    /// With t from 0 to 1 the result stays between the two bytes, so the cast cannot overflow: 100
    /// and 200 at 0.25 give 125.
    /// </summary>
    private static byte Mix(byte from, byte to, double t) => (byte)Math.Round(from + ((to - from) * t));

    /// <summary>
    /// Converts HSL to RGB, with hue from 0 up to 360 and the others from 0 to 1. Hue 0 at 0.55 and
    /// 0.55 gives c = 0.495, x = 0 and m = 0.3025, hence (203, 77, 77).
    /// </summary>
    private static (byte R, byte G, byte B) FromHue(double hue, double saturation, double lightness)
    {
        var c = (1 - Math.Abs((2 * lightness) - 1)) * saturation;
        var h = hue / 60;
        var x = c * (1 - Math.Abs((h % 2) - 1));
        var (r, g, b) = h switch
        {
            < 1 => (c, x, 0.0),
            < 2 => (x, c, 0.0),
            < 3 => (0.0, c, x),
            < 4 => (0.0, x, c),
            < 5 => (x, 0.0, c),
            _ => (c, 0.0, x),
        };
        var m = lightness - (c / 2);
        return ((byte)Math.Round((r + m) * 255), (byte)Math.Round((g + m) * 255), (byte)Math.Round((b + m) * 255));
    }
}

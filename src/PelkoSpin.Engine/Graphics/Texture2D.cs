using StbImageSharp;

namespace PelkoSpin.Engine;

/// <summary>A picture kept on the CPU as RGBA bytes; a renderer uploads it when it first draws it.</summary>
public sealed class Texture2D
{
    private int opaqueVersion = -1;
    private bool opaque;

    public Texture2D(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("The pixel data does not match the size.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Row-major RGBA, 4 bytes a pixel, top row first.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Grows when the pixels change, so that a renderer re-uploads them.</summary>
    public int Version { get; private set; }

    public string Name { get; set; } = string.Empty;

    /// <summary>Whether every pixel is fully opaque (worked out once for each version of the pixels).</summary>
    public bool IsOpaque
    {
        get
        {
            if (opaqueVersion != Version)
            {
                opaque = AllOpaque(Pixels);
                opaqueVersion = Version;
            }

            return opaque;
        }
    }

    /// <summary>Decodes PNG or JPEG bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a picture that can be decoded.</exception>
    public static Texture2D Decode(byte[] encoded)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        try
        {
            var image = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            return new Texture2D(image.Width, image.Height, image.Data);
        }
        catch (Exception exception) when (exception is not InvalidDataException)
        {
            throw new InvalidDataException("The data is not a PNG or JPEG picture.", exception);
        }
    }

    public static bool TryDecode(byte[] encoded, out Texture2D? texture)
    {
        try
        {
            texture = Decode(encoded);
            return true;
        }
        catch (InvalidDataException)
        {
            texture = null;
            return false;
        }
    }

    /// <summary>
    /// The width and height an encoded picture declares in its header, read without decoding it (so without
    /// the memory its pixels would take); false when the bytes are not a picture this decoder reads.
    /// </summary>
    public static bool TryReadSize(byte[] encoded, out int width, out int height)
    {
        ArgumentNullException.ThrowIfNull(encoded);
        width = height = 0;
        try
        {
            using var stream = new MemoryStream(encoded, writable: false);
            if (ImageInfo.FromStream(stream) is not { } info || info.Width <= 0 || info.Height <= 0)
            {
                return false;
            }

            (width, height) = (info.Width, info.Height);
            return true;
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // The decoder throws plain exceptions for headers it cannot read: all of them mean "not a picture".
            return false;
        }
    }

    /// <summary>
    /// This picture scaled down (each new pixel the average of the ones it covers) so that neither side
    /// exceeds <paramref name="maxSide"/>, keeping its proportions; the picture itself when it already fits.
    /// </summary>
    public Texture2D ScaledToFit(int maxSide)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSide);
        if (Width <= maxSide && Height <= maxSide)
        {
            return this;
        }

        var scale = Math.Min((double)maxSide / Width, (double)maxSide / Height);
        var width = Math.Clamp((int)Math.Round(Width * scale), 1, maxSide);
        var height = Math.Clamp((int)Math.Round(Height * scale), 1, maxSide);
        var pixels = new byte[width * height * 4];
        Span<long> sum = stackalloc long[4];
        for (var y = 0; y < height; y++)
        {
            var top = (int)((long)y * Height / height);
            var bottom = Math.Max(top + 1, (int)((long)(y + 1) * Height / height));
            for (var x = 0; x < width; x++)
            {
                var left = (int)((long)x * Width / width);
                var right = Math.Max(left + 1, (int)((long)(x + 1) * Width / width));
                sum.Clear();
                for (var row = top; row < bottom; row++)
                {
                    var at = ((row * Width) + left) * 4;
                    for (var column = left; column < right; column++, at += 4)
                    {
                        sum[0] += Pixels[at];
                        sum[1] += Pixels[at + 1];
                        sum[2] += Pixels[at + 2];
                        sum[3] += Pixels[at + 3];
                    }
                }

                var count = (long)(bottom - top) * (right - left);
                var to = ((y * width) + x) * 4;
                for (var channel = 0; channel < 4; channel++)
                {
                    pixels[to + channel] = (byte)((sum[channel] + (count / 2)) / count);
                }
            }
        }

        return new Texture2D(width, height, pixels) { Name = Name };
    }

    /// <summary>Replaces the pixels with a decoded picture (the picture may change size).</summary>
    public void LoadImage(byte[] encoded)
    {
        var decoded = Decode(encoded);
        Width = decoded.Width;
        Height = decoded.Height;
        Pixels = decoded.Pixels;
        Version++;
    }

    public static Texture2D Solid(int width, int height, Color color)
    {
        var pixels = new byte[width * height * 4];
        var r = (byte)(color.R * 255f);
        var g = (byte)(color.G * 255f);
        var b = (byte)(color.B * 255f);
        var a = (byte)(color.A * 255f);
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = a;
        }

        return new Texture2D(width, height, pixels);
    }

    private static bool AllOpaque(byte[] rgba)
    {
        for (var i = 3; i < rgba.Length; i += 4)
        {
            if (rgba[i] != 255)
            {
                return false;
            }
        }

        return true;
    }
}

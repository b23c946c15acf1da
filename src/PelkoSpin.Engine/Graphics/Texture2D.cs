using StbImageSharp;

namespace PelkoSpin.Engine;

/// <summary>A picture kept on the CPU as RGBA bytes; a renderer uploads it when it first draws it.</summary>
public sealed class Texture2D
{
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
}

/*
 * Pins a picture's pixels, lets raylib compress them into a native buffer, then copies that buffer
 * into a managed array and frees it, so the caller has nothing to release.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineTexture = PelkoSpin.Engine.Texture2D;
using RaylibImage = Raylib_cs.Image;

namespace PelkoSpin.Engine.Raylib;

/// <summary>Encodes pictures as PNG with raylib's encoder.</summary>
internal static unsafe class PngEncoder
{
    /// <summary>
    /// ToArray drops the terminator a u8 literal carries, so the zero that ends the C string is
    /// written out.
    /// </summary>
    private static readonly byte[] PngType = ".png\0"u8.ToArray();

    /// <exception cref="InvalidOperationException">The picture could not be encoded.</exception>
    public static byte[] Encode(EngineTexture picture)
    {
        fixed (byte* pixels = picture.Pixels)
        fixed (byte* type = PngType)
        {
            // Only borrows the pinned pixels, so it must not go to UnloadImage, which would free
            // managed memory.
            var image = new RaylibImage
            {
                Data = pixels,
                Width = picture.Width,
                Height = picture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var size = 0;
            var encoded = ExportImageToMemory(image, (sbyte*)type, &size);
            if (encoded == null || size <= 0)
            {
                throw new InvalidOperationException("The picture could not be encoded as PNG.");
            }

            try
            {
                return new ReadOnlySpan<byte>(encoded, size).ToArray();
            }
            finally
            {
                MemFree(encoded);
            }
        }
    }
}

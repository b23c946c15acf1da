/*
 * Builds PNG files in memory. BlankPng writes the signature and hands each part to Chunk, which
 * frames it and appends the checksum from Crc32. The file is read in the order it is written, so
 * IHDR must come first and IEND last.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace PelkoSpin.Testing;

/// <summary>Pictures made in the test: PNG files of any size that take almost no bytes (a decompression bomb when large).</summary>
public static class TestPictures
{
    /// <summary>A valid greyscale PNG of the given size, every pixel black, compressed to almost nothing.</summary>
    public static byte[] BlankPng(int width, int height)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Eight bits a sample; the bytes left at zero after it mean greyscale, standard
        // compression and filtering, and no interlacing.
        header[8] = 8;
        Chunk(png, "IHDR", header);
        using var pixels = new MemoryStream();
        // This block must end before pixels is read, because disposing the zlib stream writes its
        // last data.
        using (var zlib = new ZLibStream(pixels, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            // A zero filter byte, then one byte a pixel: width 3 gives rows of 4 bytes.
            var row = new byte[width + 1];
            for (var y = 0; y < height; y++)
            {
                zlib.Write(row);
            }
        }

        Chunk(png, "IDAT", pixels.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        // The checksum covers the type and the data but not the length.
        byte[] typed = [.. Encoding.ASCII.GetBytes(type), .. data];
        png.Write(typed);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        png.Write(crc);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var bit = 0; bit < 8; bit++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
        }

        return ~crc;
    }
}

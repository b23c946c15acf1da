using System.Buffers.Binary;
using System.Reflection.PortableExecutable;
using System.Text;

namespace PelkoSpin.Desktop.Tests.Release;

/// <summary>The strings of a Windows program's version resource (what Explorer's properties show), read from the PE file.</summary>
internal static class VersionResource
{
    private const int VersionType = 16;

    /// <summary>The value of <paramref name="key"/> ("ProductName", "CompanyName" …) in the version resource of <paramref name="program"/>.</summary>
    public static string? Read(byte[] program, string key)
    {
        using var pe = new PEReader(new MemoryStream(program));
        var directory = pe.PEHeaders.PEHeader!.ResourceTableDirectory;
        Assert.True(directory.Size > 0, "the program has no resources");
        var resources = pe.GetSectionData(directory.RelativeVirtualAddress).GetContent().ToArray();

        // Type, then name, then language: the first entry of each level below the version type.
        var entry = Find(resources, 0, VersionType) ?? throw new Xunit.Sdk.XunitException("the program has no version resource");
        while ((entry & 0x8000_0000) != 0)
        {
            entry = First(resources, (int)(entry & 0x7FFF_FFFF));
        }

        var dataRva = BinaryPrimitives.ReadInt32LittleEndian(resources.AsSpan((int)entry));
        var size = BinaryPrimitives.ReadInt32LittleEndian(resources.AsSpan((int)entry + 4));
        var block = pe.GetSectionData(dataRva).GetContent(0, size).ToArray();
        return Value(block, key);
    }

    private static uint? Find(byte[] resources, int offset, int id)
    {
        var named = BinaryPrimitives.ReadUInt16LittleEndian(resources.AsSpan(offset + 12));
        var ids = BinaryPrimitives.ReadUInt16LittleEndian(resources.AsSpan(offset + 14));
        for (var i = 0; i < named + ids; i++)
        {
            var at = offset + 16 + (8 * i);
            if (BinaryPrimitives.ReadUInt32LittleEndian(resources.AsSpan(at)) == id)
            {
                return BinaryPrimitives.ReadUInt32LittleEndian(resources.AsSpan(at + 4));
            }
        }

        return null;
    }

    private static uint First(byte[] resources, int offset) => BinaryPrimitives.ReadUInt32LittleEndian(resources.AsSpan(offset + 16 + 4));

    /// <summary>A string's value follows its key (UTF-16, ended by a zero), after padding to four bytes.</summary>
    private static string? Value(byte[] block, string key)
    {
        var pattern = Encoding.Unicode.GetBytes(key + "\0");
        var at = block.AsSpan().IndexOf(pattern);
        if (at < 0)
        {
            return null;
        }

        var start = at + pattern.Length;
        while (start + 1 < block.Length && block[start] == 0 && block[start + 1] == 0)
        {
            start += 2;
        }

        var end = start;
        while (end + 1 < block.Length && (block[end] != 0 || block[end + 1] != 0))
        {
            end += 2;
        }

        return Encoding.Unicode.GetString(block, start, end - start);
    }
}

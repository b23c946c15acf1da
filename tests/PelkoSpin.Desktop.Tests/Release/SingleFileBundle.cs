/*
 * Parses the bundle header of a single-file .NET program held in memory, so that tests can list
 * and extract the files packed into it. Read finds the header and records each file's offset and
 * size; File later slices the same byte array, which the instance keeps. Malformed input is mostly
 * reported as a failed assertion.
 */
using System.Buffers.Binary;
using System.Text;

namespace PelkoSpin.Desktop.Tests.Release;

/// <summary>
/// The files inside a single-file .NET program: the host finds its bundle through a header offset stored
/// just before a fixed 32-byte signature, and the header lists each file's offset, size and path.
/// </summary>
internal sealed class SingleFileBundle
{
    private static readonly byte[] Signature =
    [
        0x8b, 0x12, 0x02, 0xb9, 0x6a, 0x61, 0x20, 0x38, 0x72, 0x7b, 0x93, 0x02, 0x14, 0xd7, 0xa0, 0x32,
        0x13, 0xf5, 0xb9, 0xe6, 0xef, 0xae, 0x33, 0x18, 0xee, 0x3b, 0x2d, 0xce, 0x24, 0xb3, 0x6a, 0xae,
    ];

    private readonly byte[] program;
    private readonly Dictionary<string, (long Offset, long Size)> files;

    private SingleFileBundle(byte[] program, Dictionary<string, (long Offset, long Size)> files)
    {
        this.program = program;
        this.files = files;
    }

    public IReadOnlyCollection<string> Paths => files.Keys;

    public static SingleFileBundle Read(byte[] program)
    {
        var signature = program.AsSpan().IndexOf(Signature);
        // The header offset takes the eight bytes before the signature; a result of -1, for no
        // signature, fails here too.
        Assert.True(signature >= 8, "the program is not a single-file bundle");
        var header = BinaryPrimitives.ReadInt64LittleEndian(program.AsSpan(signature - 8));
        Assert.True(header > 0, "the program's bundle header is empty");

        using var reader = new BinaryReader(new MemoryStream(program) { Position = header }, Encoding.UTF8);
        var major = reader.ReadUInt32();
        reader.ReadUInt32();
        var count = reader.ReadInt32();
        reader.ReadString();
        if (major >= 2)
        {
            // Fields are read in sequence, so these 40 bytes must be skipped or every later entry
            // would be misread.
            reader.ReadBytes((4 * 8) + 8);
        }

        var files = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var offset = reader.ReadInt64();
            var size = reader.ReadInt64();
            // The compressed size exists only from major version 6; zero means the file is stored
            // as it is, which File relies on.
            var compressed = major >= 6 ? reader.ReadInt64() : 0;
            reader.ReadByte();
            var path = reader.ReadString().Replace('\\', '/');
            Assert.True(compressed == 0, $"{path} is compressed in the bundle");
            files[path] = (offset, size);
        }

        return new SingleFileBundle(program, files);
    }

    public byte[] File(string path)
    {
        Assert.True(files.TryGetValue(path, out var file), $"the bundle holds no {path}");
        // Returns a copy, so a caller cannot change the program's bytes.
        return program.AsSpan((int)file.Offset, (int)file.Size).ToArray();
    }
}

/*
 * Finds a built release archive in the repository's dist folder and loads it into memory, so that
 * tests can look up packed files without unpacking them to disk. Find picks a path, and Read walks
 * the zip or tar entries once, passing each through one local function that turns it into an
 * ArchiveFile keyed by its relative path. No stream stays open afterwards: File and Files answer
 * from that dictionary.
 */
using System.Formats.Tar;
using System.IO.Compression;

namespace PelkoSpin.Desktop.Tests.Release;

/// <summary>One file of a release archive: its size, its Unix mode where the archive keeps one, its first bytes, and all its bytes when small or the game's own.</summary>
internal sealed record ArchiveFile(long Size, UnixFileMode? Mode, byte[]? Bytes, byte[] Head)
{
    /// <summary>
    /// Decodes the kept bytes as UTF-8 on each call, and throws for a file of which Read kept only
    /// the head.
    /// </summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes ?? throw new InvalidOperationException("the file was too large to keep"));
}

/// <summary>
/// A release archive (dist/PelkoSpin-VERSION-RID.tar.gz or .zip) read into a listing: paths relative to its
/// top folder, which must be named as the archive is.
/// </summary>
internal sealed class ReleaseArchive
{
    private const long KeptBytes = 1 << 20;
    private const int HeadBytes = 16;

    private ReleaseArchive(string path, string top, Dictionary<string, ArchiveFile> files)
    {
        Path = path;
        Top = top;
        Files = files;
    }

    public string Path { get; }

    /// <summary>The archive's one top folder, "PelkoSpin-VERSION-RID".</summary>
    public string Top { get; }

    /// <summary>The version part of the archive's name.</summary>
    public string Version => Top["PelkoSpin-".Length..Top.LastIndexOf('-', Top.LastIndexOf('-') - 1)];

    public IReadOnlyDictionary<string, ArchiveFile> Files { get; }

    /// <summary>The newest archive of <paramref name="rid"/> under the repository's dist/ folder, or null.</summary>
    public static string? Find(string rid)
    {
        var dist = System.IO.Path.Combine(RepositoryRoot(), "dist");
        if (!Directory.Exists(dist))
        {
            return null;
        }

        var extension = rid.StartsWith("win-", StringComparison.Ordinal) ? ".zip" : ".tar.gz";
        // Sorts by last write time, so among several versions the file written last wins, whatever
        // its version number.
        return Directory.GetFiles(dist, $"PelkoSpin-*-{rid}{extension}")
            .OrderByDescending(System.IO.File.GetLastWriteTimeUtc)
            .FirstOrDefault();
    }

    public static string RepositoryRoot()
    {
        // Climbs from the test output folder until a folder holds the solution file; Parent is
        // null at the root, which ends the loop.
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            if (System.IO.File.Exists(System.IO.Path.Combine(directory.FullName, "PelkoSpin.sln")))
            {
                return directory.FullName;
            }
        }

        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    public static ReleaseArchive Read(string path)
    {
        var name = System.IO.Path.GetFileName(path);
        // For example, PelkoSpin-1.2.0-linux-x64.tar.gz gives the top PelkoSpin-1.2.0-linux-x64,
        // from which Version cuts 1.2.0, the part before the last two hyphens.
        var top = name.EndsWith(".zip", StringComparison.Ordinal) ? name[..^".zip".Length] : name[..^".tar.gz".Length];
        var files = new Dictionary<string, ArchiveFile>(StringComparer.Ordinal);
        void Add(string entry, long size, UnixFileMode? mode, Func<Stream> open)
        {
            entry = entry.Replace('\\', '/');
            if (!entry.StartsWith(top + "/", StringComparison.Ordinal))
            {
                throw new InvalidDataException($"{name}: the entry {entry} is outside the top folder {top}/");
            }

            using var stream = open();
            // Files whose name starts with PelkoSpin are kept at any size, because tests search
            // the executable and read its bundle; others above the limit get null Bytes.
            var keep = size <= KeptBytes || System.IO.Path.GetFileName(entry).StartsWith("PelkoSpin", StringComparison.Ordinal);
            using var copy = new MemoryStream();
            if (keep)
            {
                stream.CopyTo(copy);
            }
            else
            {
                var head = new byte[HeadBytes];
                // ReadAtLeast repeats short reads, and a stream that ends early gives a shorter
                // head instead of an exception.
                copy.Write(head, 0, stream.ReadAtLeast(head, HeadBytes, throwOnEndOfStream: false));
            }

            var bytes = copy.ToArray();
            files[entry[(top.Length + 1)..]] = new ArchiveFile(size, mode, keep ? bytes : null, bytes[..Math.Min(bytes.Length, HeadBytes)]);
        }

        if (name.EndsWith(".zip", StringComparison.Ordinal))
        {
            using var zip = ZipFile.OpenRead(path);
            // A zip folder entry ends in a slash and holds no data, so it is left out of the
            // listing.
            foreach (var entry in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
            {
                Add(entry.FullName, entry.Length, null, entry.Open);
            }
        }
        else
        {
            using var gzip = new GZipStream(System.IO.File.OpenRead(path), CompressionMode.Decompress);
            using var tar = new TarReader(gzip);
            while (tar.GetNextEntry() is { } entry)
            {
                if (entry.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile)
                {
                    // The data must be copied before the next GetNextEntry call, as the gzip
                    // stream cannot seek back. DataStream is null for an empty file, hence the
                    // substitute.
                    Add(entry.Name, entry.Length, entry.Mode, () => entry.DataStream ?? new MemoryStream());
                }
            }
        }

        return new ReleaseArchive(path, top, files);
    }

    public ArchiveFile File(string relative)
        => Files.TryGetValue(relative, out var file) ? file : throw new Xunit.Sdk.XunitException($"{System.IO.Path.GetFileName(Path)} has no {relative}");
}

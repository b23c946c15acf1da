namespace PelkoSpin.Engine;

/// <summary>
/// Writes a whole file or nothing: through a temporary file beside it, flushed to the disk, which then
/// replaces the old one; a crash mid-write leaves the old file and a leftover that the next run removes.
/// </summary>
public static class AtomicFile
{
    private const string TemporarySuffix = ".tmp";

    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full) ?? throw new ArgumentException($"'{path}' has no folder.", nameof(path));
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, TemporaryPrefix(path) + Guid.NewGuid().ToString("N") + TemporarySuffix);
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    /// <summary>
    /// Deletes the temporary files that writes of <paramref name="path"/> left behind when the program was
    /// killed mid-write; returns how many. Call it before this program's first write of the file.
    /// </summary>
    public static int RemoveLeftovers(string path)
    {
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is null || !Directory.Exists(directory))
        {
            return 0;
        }

        var prefix = TemporaryPrefix(path);
        var removed = 0;
        foreach (var leftover in Directory.EnumerateFiles(directory, prefix + "*" + TemporarySuffix))
        {
            var name = Path.GetFileName(leftover);
            var guid = name.AsSpan(prefix.Length, name.Length - prefix.Length - TemporarySuffix.Length);
            if (Guid.TryParseExact(guid, "N", out _))
            {
                File.Delete(leftover);
                removed++;
            }
        }

        return removed;
    }

    private static string TemporaryPrefix(string path) => "." + Path.GetFileName(path) + ".";
}

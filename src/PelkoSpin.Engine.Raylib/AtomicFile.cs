/*
 * Replaces a file in one rename, so a write that fails midway leaves the earlier content
 * untouched.
 */
namespace PelkoSpin.Engine.Raylib;

/// <summary>Writes a whole file or nothing: to a temporary file beside it, then renamed over it.</summary>
internal static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new ArgumentException($"'{path}' has no folder.", nameof(path));
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // The bytes must reach the disk before the rename, or a crash could leave the
                // final name on incomplete data.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            // After a successful move nothing is left here to delete.
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }
}

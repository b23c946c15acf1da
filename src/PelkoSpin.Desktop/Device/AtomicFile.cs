/*
 * Creates the target's folder if needed, writes and flushes the bytes under a unique name inside
 * it, then renames, so a failed write leaves the old file as it was.
 */
namespace PelkoSpin.Desktop.Device;

/// <summary>Writes a whole file through a temporary file beside it, which then replaces the old one.</summary>
public static class AtomicFile
{
    public static void Write(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            // The stream has to be closed by now: it was opened with FileShare.None, which blocks
            // a move on Windows.
            File.Move(temporary, path, overwrite: true);
        }
        finally
        {
            // True only after a failure, since a successful move leaves nothing under the
            // temporary name.
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }
}

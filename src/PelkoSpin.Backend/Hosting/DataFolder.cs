namespace PelkoSpin.Backend.Hosting;

/// <summary>
/// The folder of the SQLite file holds e-mail addresses, phone numbers and password hashes: it is kept to
/// its owner (700, the files 600), and folders or files left more open by an older version are tightened.
/// </summary>
internal static class DataFolder
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
                                        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>The files SQLite keeps beside the database: its log and shared-memory index.</summary>
    private static readonly string[] Companions = ["", "-wal", "-shm"];

    /// <summary>Creates the folder and an empty database file, both for the owner only, after checking the folder can be written.</summary>
    public static string Prepare(string directory, string fileName, ILogger log)
    {
        var full = Path.GetFullPath(directory);
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(full);
            }
            else
            {
                Directory.CreateDirectory(full, FolderMode);
                Tighten(full, FolderMode, log);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new BackendConfigurationException($"The data folder \"{full}\" cannot be created: {exception.Message}");
        }

        StartChecks.CheckWritable(full);
        var file = Path.Combine(full, fileName);
        return OperatingSystem.IsWindows() ? file : PrepareFile(file, log);
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static string PrepareFile(string file, ILogger log)
    {
        try
        {
            if (!File.Exists(file))
            {
                // SQLite gives its log and index the mode of the database file, so these are the owner's alone too.
                using var created = new FileStream(file, new FileStreamOptions
                {
                    Mode = System.IO.FileMode.CreateNew,
                    Access = FileAccess.Write,
                    UnixCreateMode = FileMode,
                });
            }

            foreach (var suffix in Companions)
            {
                if (File.Exists(file + suffix))
                {
                    Tighten(file + suffix, FileMode, log);
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new BackendConfigurationException($"The database \"{file}\" cannot be opened and written: {exception.Message}");
        }

        return file;
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Tighten(string path, UnixFileMode mode, ILogger log)
    {
        // Only what the folder itself holds: a link leads elsewhere (a device, a shared file), and is left as it is.
        if (new FileInfo(path).LinkTarget is not null)
        {
            return;
        }

        var current = File.GetUnixFileMode(path);
        if ((current & Others) == 0)
        {
            return;
        }

        File.SetUnixFileMode(path, mode);
        log.LogWarning("{Path} was open to other users (mode {Old}); it is now the owner's alone ({New})", path, Octal(current), Octal(mode));
    }

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode & 0x1FF, 8);
}

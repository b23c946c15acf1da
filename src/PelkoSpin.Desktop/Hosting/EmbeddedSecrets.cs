using System.Security.Cryptography;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>
/// The embedded backend's keys when none is configured: generated once per device folder and kept in files
/// only their owner can read, so that a win started before a restart can still be settled after it, and the
/// offerwall simulator and the backend sign and check credits with the same key.
/// </summary>
internal static class EmbeddedSecrets
{
    public const string FileName = "signing.key";

    public const string OfferwallFileName = "offerwall.key";

    /// <summary>
    /// The backend's start and the composition ask for the offerwall key at the same time on a fresh device:
    /// one at a time, the second reads the key the first made instead of making (and half-replacing) another.
    /// </summary>
    private static readonly Lock Gate = new();

    public static string LoadOrCreateSigningKey(string directory) => LoadOrCreate(directory, FileName);

    public static string LoadOrCreateOfferwallKey(string directory) => LoadOrCreate(directory, OfferwallFileName);

    private static string LoadOrCreate(string directory, string fileName)
    {
        lock (Gate)
        {
            return LoadOrCreateAlone(directory, fileName);
        }
    }

    private static string LoadOrCreateAlone(string directory, string fileName)
    {
        var path = Path.Combine(directory, fileName);
        if (File.Exists(path))
        {
            var stored = File.ReadAllText(path).Trim();
            if (stored.Length >= 32)
            {
                return stored;
            }
        }

        // The folder is also the embedded backend's data folder, which holds players' details: its owner's alone.
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(directory);
        }
        else
        {
            Directory.CreateDirectory(directory, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        var key = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
        var temporary = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var writer = new StreamWriter(temporary, options))
        {
            writer.Write(key);
        }

        File.Move(temporary, path, overwrite: true);
        return key;
    }
}

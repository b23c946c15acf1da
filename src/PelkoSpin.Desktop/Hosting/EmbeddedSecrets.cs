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

    public static string LoadOrCreateSigningKey(string directory) => LoadOrCreate(directory, FileName);

    public static string LoadOrCreateOfferwallKey(string directory) => LoadOrCreate(directory, OfferwallFileName);

    private static string LoadOrCreate(string directory, string fileName)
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

        Directory.CreateDirectory(directory);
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

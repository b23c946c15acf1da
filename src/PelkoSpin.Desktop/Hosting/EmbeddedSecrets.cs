using System.Security.Cryptography;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>
/// The embedded backend's signing key when none is configured: generated once per device folder and kept
/// in a file only its owner can read, so that a win started before a restart can still be settled after it.
/// </summary>
internal static class EmbeddedSecrets
{
    public const string FileName = "signing.key";

    public static string LoadOrCreateSigningKey(string directory)
    {
        var path = Path.Combine(directory, FileName);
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

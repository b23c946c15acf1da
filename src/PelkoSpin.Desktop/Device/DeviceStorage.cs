using Microsoft.Extensions.Logging;
using PelkoSpin.Engine;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Device;

/// <summary>
/// The phone's shared storage: a folder of the device profile. Reads are limited to that folder, so no
/// path handed in can reach the rest of the computer.
/// </summary>
public sealed class DeviceStorage(string root, string deviceFileRelative, ILogger log) : IExternalStorage
{
    public string RootPath { get; } = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);

    /// <summary>Where the main app keeps the device file.</summary>
    public string DeviceFilePath => Inside(RootPath + deviceFileRelative);

    public bool FileExists(string path) => File.Exists(Inside(path));

    public string ReadAllText(string path) => File.ReadAllText(Inside(path));

    /// <summary>Writes the device file as the main app does, whole or not at all; a folder in its place is moved aside first.</summary>
    public void WriteDeviceFile(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Directory.Exists(DeviceFilePath))
        {
            var aside = MovedAside.Folder(DeviceFilePath);
            log.LogWarning("{File} was a folder; it was moved to {Aside} so that the device file can be written", DeviceFilePath, aside);
        }

        AtomicFile.Write(DeviceFilePath, System.Text.Encoding.UTF8.GetBytes(text));
    }

    public void DeleteDeviceFile()
    {
        if (File.Exists(DeviceFilePath))
        {
            File.Delete(DeviceFilePath);
        }
    }

    private string Inside(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        if (!full.StartsWith(RootPath + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new UnauthorizedAccessException($"'{path}' is outside the shared storage.");
        }

        return full;
    }
}

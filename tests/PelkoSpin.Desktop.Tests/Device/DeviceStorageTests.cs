/*
 * Checks, in a real temporary folder, that the device file can be written although a folder
 * occupies its path: the folder is kept under another name and the event is logged once.
 */
using PelkoSpin.Desktop.Device;

namespace PelkoSpin.Desktop.Tests.Device;

public sealed class DeviceStorageTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("pelko-storage-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void A_folder_in_place_of_the_device_file_is_moved_aside_and_the_file_written()
    {
        var logs = new RecordingLogs();
        var storage = new DeviceStorage(root, "/Pelko/notes.txt", logs.CreateLogger("device"));
        // This makes notes.txt itself a folder; "inner" shows later that its content moved along.
        Directory.CreateDirectory(Path.Combine(root, "Pelko", "notes.txt", "inner"));

        storage.WriteDeviceFile("""{"generated":"pelko_abc_1"}""");

        Assert.True(storage.FileExists(storage.RootPath + "/Pelko/notes.txt"));
        Assert.Equal("""{"generated":"pelko_abc_1"}""", storage.ReadAllText(storage.DeviceFilePath));
        Assert.True(Directory.Exists(Path.Combine(root, "Pelko", "notes.txt.corrupt", "inner")));
        // Single also fails on a second log line.
        Assert.Contains("folder", Assert.Single(logs.Lines).Text, StringComparison.Ordinal);
    }
}

/*
 * Checks that AtomicFile.Write replaces a file as a whole and that RemoveLeftovers deletes only
 * temporary files belonging to the given path. Each test works in its own temporary folder, which
 * Dispose removes.
 */
using PelkoSpin.Engine;

namespace PelkoSpin.Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pelko-atomic-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_write_replaces_the_whole_file_makes_its_folder_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(folder, "deep", "prefs.json");
        AtomicFile.Write(path, "a much longer first version"u8);

        // Shorter than the first version, so overwriting in place would leave the old tail behind
        // it.
        AtomicFile.Write(path, "short"u8);

        Assert.Equal("short", File.ReadAllText(path));
        Assert.Equal(["prefs.json"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
    }

    [Fact]
    public void Leftovers_of_a_killed_write_go_and_other_files_stay()
    {
        var path = Path.Combine(folder, "prefs.json");
        File.WriteAllText(path, "kept");
        File.WriteAllText(Path.Combine(folder, $".prefs.json.{Guid.NewGuid():N}.tmp"), "half");
        File.WriteAllText(Path.Combine(folder, ".prefs.json.notaguid.tmp"), "someone else's");
        File.WriteAllText(Path.Combine(folder, $".other.json.{Guid.NewGuid():N}.tmp"), "another file's");

        // Only the first temporary file has both this file's name and a valid GUID, so one of four
        // goes.
        Assert.Equal(1, AtomicFile.RemoveLeftovers(path));

        Assert.Equal("kept", File.ReadAllText(path));
        Assert.Equal(4 - 1, Directory.GetFiles(folder).Length);
        // A missing folder counts as nothing to remove, not as an error.
        Assert.Equal(0, AtomicFile.RemoveLeftovers(Path.Combine(folder, "missing", "x.json")));
    }
}

/*
 * Checks how `EmbeddedSecrets` keeps its keys as files in a data folder. The tests load a key
 * repeatedly, over a damaged file and from several threads at once, and compare the returned text
 * with the file's content or with an earlier result.
 */
using PelkoSpin.Desktop.Hosting;

namespace PelkoSpin.Desktop.Tests.Hosting;

public sealed class EmbeddedSecretsTests : IDisposable
{
    /// <summary>
    /// Only a path: the folder is not created here, so loading a key has to create it.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "pelko-secrets-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void The_key_is_created_once_kept_private_and_read_back_after_a_restart()
    {
        var first = EmbeddedSecrets.LoadOrCreateSigningKey(directory);
        // The second call stands for a restart, and has to find the first key in the file.
        var second = EmbeddedSecrets.LoadOrCreateSigningKey(directory);

        Assert.Equal(64, first.Length);
        Assert.Equal(first, second);
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(Path.Combine(directory, EmbeddedSecrets.FileName));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, mode);

            // The folder is the embedded backend's data folder too: made for its owner alone, nothing to tighten later.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(directory));
        }
    }

    [Fact]
    public void A_damaged_key_file_is_replaced_by_a_new_key()
    {
        Directory.CreateDirectory(directory);
        // Five characters where a key has 64, so the file exists but cannot be used.
        File.WriteAllText(Path.Combine(directory, EmbeddedSecrets.FileName), "short");

        var key = EmbeddedSecrets.LoadOrCreateSigningKey(directory);

        Assert.Equal(64, key.Length);
        Assert.Equal(key, File.ReadAllText(Path.Combine(directory, EmbeddedSecrets.FileName)));
    }

    [Fact]
    public async Task Callers_asking_at_once_on_a_fresh_device_all_get_the_one_key_that_is_kept()
    {
        // Holds the eight callers until the last has arrived, so that they race to create the
        // file. A caller that returned its own key after losing the race would show up as a second
        // distinct value.
        using var start = new Barrier(8);
        var keys = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            start.SignalAndWait();
            return EmbeddedSecrets.LoadOrCreateOfferwallKey(directory);
        })));

        Assert.Single(keys.Distinct());
        Assert.Equal(keys[0], File.ReadAllText(Path.Combine(directory, EmbeddedSecrets.OfferwallFileName)));
    }

    public void Dispose()
    {
        if (Directory.Exists(directory))
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}

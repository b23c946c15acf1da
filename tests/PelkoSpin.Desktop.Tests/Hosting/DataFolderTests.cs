/*
 * Starts the built program as a separate process, because the data folder depends on environment
 * variables that are set for that process alone. A temporary folder serves as the home, a short
 * script ends the run, and the backend's database file shows where the device was created.
 */
using System.Diagnostics;

namespace PelkoSpin.Desktop.Tests.Hosting;

/// <summary>
/// Without --device the simulated phone lives in the user's data folder: on Linux $XDG_DATA_HOME, else
/// ~/.local/share, even for an account whose data folder does not exist yet.
/// </summary>
public sealed class DataFolderTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("pelko-home-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    [SkippableTheory]
    [InlineData(null, ".local/share/PelkoSpin/device")]
    [InlineData("xdg-data", "xdg-data/PelkoSpin/device")]
    public async Task A_fresh_account_gets_the_device_folder_in_its_data_home(string? xdgDataHome, string expected)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the XDG data folder is Linux's");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PelkoSpin.Desktop.dll"));
        start.ArgumentList.Add("--headless");
        start.ArgumentList.Add("--script");
        start.ArgumentList.Add("-");
        start.ArgumentList.Add("--Desktop:StartScene=Placeholder");
        start.Environment["HOME"] = home;
        // Values inherited from the machine running the tests would override the case under test,
        // so both are removed first.
        start.Environment.Remove("XDG_DATA_HOME");
        start.Environment.Remove("PELKOSPIN_Desktop__Device");
        if (xdgDataHome is not null)
        {
            start.Environment["XDG_DATA_HOME"] = Path.Combine(home, xdgDataHome);
        }

        using var process = Process.Start(start)!;
        // Both output streams are read while the process runs; a full pipe would otherwise block
        // it before it could exit.
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        await process.StandardInput.WriteAsync("wait 0.1\n");
        // Closing the input marks the end of the script.
        process.StandardInput.Close();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        await process.WaitForExitAsync(timeout.Token);

        Assert.True(process.ExitCode == 0, await stderr);
        var device = Path.Combine(home, expected);
        // The home started empty, so this file proves that the missing parent folders were created
        // too.
        Assert.True(File.Exists(Path.Combine(device, "backend", "pelko-spin.db")), $"no device in {device}: {await stderr}");
    }
}

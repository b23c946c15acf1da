/*
 * Starts the built program as a child process with a picture cap of 100 pixels and plays it by a
 * script on standard input. The test then reads the refusals from the error stream and the final
 * scene from the dump on standard output, so the setting is followed from the command line to the
 * downloads.
 */
using System.Diagnostics;

namespace PelkoSpin.Desktop.Tests.Hosting;

/// <summary>The program's picture cap setting reaches its picture downloads: the built program run as a player runs it.</summary>
public sealed class PictureCapTests : IDisposable
{
    private readonly string device = Directory.CreateTempSubdirectory("pelko-pictures-").FullName;

    public void Dispose() => Directory.Delete(device, recursive: true);

    [Fact]
    public async Task Pictures_over_the_configured_cap_are_refused_with_one_line_each_and_the_game_goes_on()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "PelkoSpin.Desktop.dll"), "--headless", "--script", "-", "--device", device, "--PelkoSpin:MaxPicturePixels=100" })
        {
            start.ArgumentList.Add(arg);
        }

        using var program = Process.Start(start)!;
        // Both streams are drained from the start, because a full pipe would block the child while
        // the test waits for it to exit.
        var output = program.StandardOutput.ReadToEndAsync();
        var errors = program.StandardError.ReadToEndAsync();
        await program.StandardInput.WriteAsync(SpinFlowScriptTests.ToTheGame + "\ntimeout 40\nuntil CLAIM\\nNOW!\nwait 2\ndump\nquit\n");
        program.StandardInput.Close();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await program.WaitForExitAsync(timeout.Token);

        var log = await errors;
        Assert.True(program.ExitCode == 0, log);
        // A 200x200 picture has 40000 pixels, far over the cap of 100, and each refusal is one
        // line.
        var refused = log.Split('\n').Count(line => line.Contains("refused: 200x200 is more than 100 pixels", StringComparison.Ordinal));
        // Ten winners' pictures and the player's own profile picture.
        Assert.True(refused == 11, log);
        Assert.Contains("\"scene\":\"Game\"", await output, StringComparison.Ordinal);
    }
}

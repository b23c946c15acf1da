using System.Diagnostics;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Testing;

namespace PelkoSpin.Desktop.Tests;

/// <summary>
/// A repeatable run gives the same screens every time: the same outcome of a spin, the same made-up winners,
/// the same countdowns and, in the window, the same pictures to the byte, animations included.
/// </summary>
[Collection(ProgramRunCollection.Name)]
public sealed class RepeatableRunTests : IDisposable
{
    // The hourly chest's countdown, a prize drawn by the backend, the winners it makes up.
    private const string SpinAndWinners = """
        timeout 40
        until CLAIM\nNOW!
        tap CheckInButton
        until You got 3 free spins!
        wait 5.1
        tap PopupPanel.rightAction
        wait 0.5
        tap SpinButton
        wait 16
        dump
        wait 6
        tap PopupPanel.rightAction
        wait 1
        tap WinnersButton
        wait 2
        dump
        """;

    private readonly string root = Directory.CreateTempSubdirectory("pelko-repeatable-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    [Fact]
    public void Two_headless_runs_on_fresh_devices_show_the_same_screens()
    {
        var script = SpinFlowScriptTests.ToTheGame + "\n" + SpinAndWinners;

        var first = RunHeadless(script, "first");
        var second = RunHeadless(script, "second");

        Assert.Equal(first, second);
        // The dumps show what was drawn: a spin's outcome and a list of winners.
        Assert.Matches("You have won|You did not win", first);
        Assert.Contains("WinnersCloseButton", first, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Two_window_runs_save_the_same_picture_of_a_moving_screen()
    {
        using var display = new XvfbFixture();
        Skip.If(display.Display is null, display.SkipReason);

        // The hub breathes (SPIN and the chest pulse) and the banner loads: frames differ from moment to moment.
        var script = SpinFlowScriptTests.ToTheGame + "\ntimeout 40\nuntil CLAIM\\nNOW!\nwait 1.3\nshot {0}\n";

        var first = await ShotAsync(script, "first", display.Display!);
        var second = await ShotAsync(script, "second", display.Display!);

        Assert.Equal(first, second);
    }

    private string RunHeadless(string script, string name)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var code = DesktopProgram.Run(
            ["--headless", "--repeatable", "--script", "-", "--device", Path.Combine(root, name)],
            new StringReader(script),
            output,
            errors,
            _ => null);
        Assert.True(code == 0, errors.ToString());
        return output.ToString();
    }

    private async Task<byte[]> ShotAsync(string script, string name, string display)
    {
        var device = Path.Combine(root, name);
        var picture = Path.Combine(root, name + ".png");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PelkoSpin.Desktop.dll"));
        foreach (var arg in new[] { "--repeatable", "--script", "-", "--device", device, "--Audio:Muted=true" })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.StandardInput.WriteAsync(string.Format(System.Globalization.CultureInfo.InvariantCulture, script, picture));
        process.StandardInput.Close();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw;
        }

        await stdout;
        Assert.True(process.ExitCode == 0, await stderr);
        return await File.ReadAllBytesAsync(picture);
    }
}

/*
 * Starts the program against a throwaway directory and reads what the desktop and a terminal would
 * get from it: the window title, WM_CLASS and the error output. Each test skips when WindowProgram
 * gives a reason, then waits for a dump that runs until the first screen's text appears, because
 * nothing can be asserted before the window is up.
 */
using PelkoSpin.Desktop.Hosting;

namespace PelkoSpin.Desktop.Tests.Window;

/// <summary>The program's window, as the desktop's task bar and window list see it.</summary>
public sealed class WindowTitleTests : IDisposable
{
    private readonly string device = Directory.CreateTempSubdirectory("pelko-title-").FullName;

    /// <summary>
    /// Runs after the test method, when its await using has already disposed of the program that
    /// was given this directory.
    /// </summary>
    public void Dispose() => Directory.Delete(device, recursive: true);

    [SkippableFact]
    public async Task The_window_is_titled_with_the_game_and_its_version_and_classed_as_its_menu_entry()
    {
        Skip.If(WindowProgram.SkipReason is not null, WindowProgram.SkipReason);
        await using var window = await WindowProgram.StartAsync(device);
        await window.DumpAfterAsync("timeout 20\nuntil Get the Pelko app first");

        var names = window.Xdotool("search", "--name", "PELKO Spin", "getwindowname", "%@");

        Assert.Equal([$"PELKO Spin {ProgramVersion.Text}"], names.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Single fails unless exactly one window matches, so the id handed to xprop below cannot
        // be ambiguous.
        var id = window.Xdotool("search", "--name", "PELKO Spin").Split('\n', StringSplitOptions.RemoveEmptyEntries).Single();
        // The class the desktop entry's StartupWMClass names, so a dock groups the window with the entry.
        Assert.Equal("WM_CLASS(STRING) = \"PelkoSpin\", \"PelkoSpin\"", window.Xprop("-id", id, "WM_CLASS").Trim());
    }

    [SkippableFact]
    public async Task About_sound_the_player_sees_at_most_one_line_and_none_of_the_sound_librarys_own()
    {
        Skip.If(WindowProgram.SkipReason is not null, WindowProgram.SkipReason);
        await using var window = await WindowProgram.StartAsync(device);
        await window.DumpAfterAsync("timeout 20\nuntil Get the Pelko app first");

        var lines = window.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);

        Assert.DoesNotContain(lines, line => line.StartsWith("ALSA lib", StringComparison.Ordinal));
        // The whole error output is the failure message, so a failing run shows which lines were
        // written.
        Assert.True(lines.Count(line => line.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1, window.Errors);
    }
}

/*
 * Starts the built PelkoSpin.Desktop.dll in a process of its own and judges it by exit code,
 * standard output, standard error and the files it leaves. The tests go through the RunAsync
 * overloads, which end in one method that starts dotnet, feeds the script to standard input and
 * collects both streams. Headless runs need no display, while the window tests first start an
 * XvfbFixture and skip when it has none. Each test has its own device folder, deleted afterwards,
 * so runs share no saved data.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Testing;

namespace PelkoSpin.Desktop.Tests;

/// <summary>Runs the built program as a user would, with a script on standard input and its own device folder.</summary>
public sealed class ProgramEndToEndTests : IDisposable
{
    /// <summary>
    /// Keeps a run in the small placeholder scene, so tests of the program itself need not walk
    /// through the game's opening screens.
    /// </summary>
    private const string StartInPlaceholder = "--Desktop:StartScene=" + PlaceholderScene.Name;
    private readonly string device = Directory.CreateTempSubdirectory("pelko-device-").FullName;

    public void Dispose() => Directory.Delete(device, recursive: true);

    [Fact]
    public async Task A_headless_script_taps_and_dumps_one_json_line()
    {
        var (code, stdout, stderr) = await RunAsync($"tap {PlaceholderScene.ButtonName}\nuntil Tapped 1 time\ndump\n");

        Assert.True(code == 0, stderr);
        // Assert.Single also guards the output's form: a log message on standard output would make
        // a second line and fail the test.
        using var dump = JsonDocument.Parse(Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal(PlaceholderScene.Name, dump.RootElement.GetProperty("scene").GetString());
        Assert.Contains(
            dump.RootElement.GetProperty("widgets").EnumerateArray(),
            w => w.GetProperty("name").GetString() == PlaceholderScene.CounterName && w.GetProperty("text").GetString() == "Tapped 1 time");
        // The embedded backend ran and kept its data in the device folder.
        Assert.True(File.Exists(Path.Combine(device, "backend", "pelko-spin.db")));
    }

    [SkippableFact]
    public async Task A_run_leaves_its_start_up_profile_for_the_next_start()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the user's data folder is moved with XDG_DATA_HOME");

        // The user's data folder is the test's own, so the profile lands there.
        var data = Path.Combine(device, "data");
        var (code, _, stderr) = await RunAsync("dump\n", ("XDG_DATA_HOME", data));

        Assert.True(code == 0, stderr);
        // The profile's name is worked out from the arguments. Here it is asked for with
        // --headless alone although the run had more, so the test also relies on the others not
        // changing the name.
        var profile = new FileInfo(Path.Combine(data, "PelkoSpin", JitProfile.FolderName, JitProfile.Name(["--headless"])!));
        Assert.True(profile.Exists && profile.Length > 0, "the headless run left no start-up profile");
    }

    [Fact]
    public async Task A_run_that_ends_at_once_stops_its_backend_without_a_warning()
    {
        // The first request to the embedded backend may still wait when the run ends; it is withdrawn before
        // the backend stops, rather than answered as stopping.
        var (code, _, stderr) = await RunAsync("dump\n");

        Assert.True(code == 0, stderr);
        Assert.DoesNotContain("warn:", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_failing_line_exits_non_zero_with_one_line_naming_it()
    {
        var (code, stdout, stderr) = await RunAsync("wait 0.1\ntap Missing\ndump\n");

        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Contains("script line 2: tap Missing: no active widget is named 'Missing'", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_backend_set_in_the_environment_is_used_instead_of_the_embedded_one()
    {
        // In an environment variable's name a double underscore stands for the colon between
        // configuration keys, so after the prefix this sets Desktop:Backend. The test starts no
        // server at that address; its proof is the missing backend folder, which a run with the
        // embedded backend creates.
        var (code, _, stderr) = await RunAsync("dump\n", ("PELKOSPIN_Desktop__Backend", "http://127.0.0.1:9"));

        Assert.True(code == 0, stderr);
        Assert.False(Directory.Exists(Path.Combine(device, "backend")));
    }

    [SkippableFact]
    public async Task A_script_drives_the_window_through_the_same_taps_and_saves_a_picture()
    {
        using var display = new XvfbFixture();
        Skip.If(display.Display is null, display.SkipReason);

        var picture = Path.Combine(device, "screen.png");
        var (code, stdout, stderr) = await RunWindowAsync(
            $"tap {PlaceholderScene.ButtonName}\nuntil Tapped 1 time\nshot {picture}\ndump\n", display.Display);

        Assert.True(code == 0, stderr);
        // A PNG file starts with byte 0x89 followed by the letters PNG, so these four bytes show
        // the format without decoding the picture.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(picture).Take(4));
        // Standard output stays the script's: the window's own messages go to standard error.
        using var dump = JsonDocument.Parse(Assert.Single(stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Contains(
            dump.RootElement.GetProperty("widgets").EnumerateArray(),
            w => w.GetProperty("name").GetString() == PlaceholderScene.CounterName && w.GetProperty("text").GetString() == "Tapped 1 time");
    }

    [SkippableFact]
    public async Task The_launch_log_names_each_step_and_the_game_takes_the_window_once_the_backend_has_started()
    {
        using var display = new XvfbFixture();
        Skip.If(display.Display is null, display.SkipReason);

        var (code, _, stderr) = await RunWindowAsync("wait 0.1\ndump\n", display.Display);

        Assert.True(code == 0, stderr);
        // Answers the place of the step's line in the log, not its milliseconds, so the
        // comparisons below are about the order in which steps were written. A missing step fails
        // here rather than giving a misleading index.
        int Step(string name)
        {
            var match = Regex.Match(stderr, Regex.Escape(name) + @" \d+ ms after start");
            Assert.True(match.Success, $"the launch log has no step '{name}': {stderr}");
            return match.Index;
        }

        var firstFrame = Step("First frame drawn");
        var backend = Step("Embedded backend started");
        var composed = Step("Game composed and backend ready");
        var gameFrame = Step("First game frame drawn");
        // The first frame and the backend's start may come in either order, so they are not
        // compared with each other. The game must be composed after both, and its own first frame
        // must follow that.
        Assert.True(composed > firstFrame && composed > backend && gameFrame > composed, stderr);
    }

    [Fact]
    public async Task An_unknown_start_scene_is_refused_with_the_scenes_there_are()
    {
        // The arguments are spelled out because the shorter overload would add the placeholder as
        // start scene, next to the one under test.
        var (code, _, stderr) = await RunAsync("dump\n", ["--headless", "--script", "-", "--device", device, "--Desktop:StartScene=Lobby"], []);

        // Refused settings end with code 2, unlike a failing script line, which ends with 1.
        Assert.Equal(2, code);
        Assert.Contains($"there is no scene named 'Lobby' (the scenes are Verification, Onboarding, Game, {PlaceholderScene.Name}", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_players_settings_file_in_the_config_folder_changes_a_setting()
    {
        var config = Path.Combine(device, "config");
        Directory.CreateDirectory(Path.Combine(config, "PelkoSpin"));
        File.WriteAllText(Path.Combine(config, "PelkoSpin", "settings.json"), """{ "Desktop": { "StartScene": "Lobby" } }""");

        // No start scene is given on the command line, so the value in the file decides. An
        // unknown scene is used because its refusal proves that the file was read.
        var (code, _, stderr) = await RunAsync("dump\n", ["--headless", "--script", "-", "--device", device], [("XDG_CONFIG_HOME", config)]);

        Assert.Equal(2, code);
        Assert.Contains("there is no scene named 'Lobby'", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_malformed_settings_file_is_one_line_naming_the_file_and_its_line()
    {
        var config = Path.Combine(device, "config");
        var file = Path.Combine(config, "PelkoSpin", "settings.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{\n  \"Audio\": { \"Volume\": 0.5 },\n  \"Desktop\": { \"Headless\" true }\n}\n");

        var (code, stdout, stderr) = await RunAsync("dump\n", ["--headless", "--script", "-", "--device", device], [("XDG_CONFIG_HOME", config)]);

        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"PelkoSpin: the settings file '{file}' is not valid JSON at line 3: ", line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("4")]
    [InlineData("-1")]
    public async Task A_build_type_outside_the_known_ones_logs_in_as_a_development_build(string buildType)
    {
        // The run starts in the default scene rather than the placeholder, because the login under
        // test happens on the way to the game. Reaching CLAIM NOW! shows that the login went
        // through.
        var (code, stdout, stderr) = await RunAsync(
            SpinFlowScriptTests.ToTheGame + "\ntimeout 40\nuntil CLAIM\\nNOW!\ndump\n",
            ["--headless", "--script", "-", "--device", device, "--PelkoSpin:BuildType=" + buildType],
            []);

        Assert.True(code == 0, stderr);
        Assert.Contains("\"scene\":\"Game\"", stdout, StringComparison.Ordinal);
        var notes = stderr.Split('\n').Where(line => line.Contains("has no main-app entry", StringComparison.Ordinal)).ToList();
        // The note must appear exactly once, so a warning repeated at a later login would fail
        // too.
        Assert.True(notes.Count == 1, stderr);
        Assert.Contains($"The build type {buildType} (PelkoSpin:BuildType)", notes[0], StringComparison.Ordinal);
        Assert.DoesNotContain("InvalidOperationException", stderr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Leaving out --headless is what opens a window, and DISPLAY points it at the test's virtual
    /// screen.
    /// </summary>
    private Task<(int Code, string Stdout, string Stderr)> RunWindowAsync(string script, string display)
        => RunAsync(script, ["--script", "-", "--device", device, StartInPlaceholder], [("DISPLAY", display)]);

    private Task<(int Code, string Stdout, string Stderr)> RunAsync(string script, params (string Name, string Value)[] environment)
        => RunAsync(script, ["--headless", "--script", "-", "--device", device, StartInPlaceholder], environment);

    /// <summary>
    /// Both shorter forms end here, with the complete argument list and the variables to add. It
    /// returns the exit code without judging it, since some tests expect a failure.
    /// </summary>
    private static async Task<(int Code, string Stdout, string Stderr)> RunAsync(string script, string[] args, (string Name, string Value)[] environment)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PelkoSpin.Desktop.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment)
        {
            // The start info already holds this process's own environment, so a pair adds a
            // variable or replaces the inherited one.
            start.Environment[name] = value;
        }

        using var process = Process.Start(start)!;
        // Both reads start before the script is written. If nobody emptied these pipes, a program
        // that prints a lot would block on a full one while this side waited for it to exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.StandardInput.WriteAsync(script);
        // Closing the input marks the end of the script for a program that reads it to the end.
        process.StandardInput.Close();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // A run that hangs for a minute is killed with its children, so none keeps the device
            // folder in use, and the rethrown exception fails the test.
            process.Kill(entireProcessTree: true);
            throw;
        }

        return (process.ExitCode, await stdout, await stderr);
    }
}

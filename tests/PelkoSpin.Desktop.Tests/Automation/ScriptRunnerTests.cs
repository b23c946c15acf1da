/*
 * Runs short scripts through ScriptFixture and checks the exit code, the error text, the printed
 * output and the frames of game time used. Code 0 means the script reached its end or a quit, and
 * 1 means a line failed. A failing line ends the script, which several tests show by a dump after
 * it that prints nothing. Errors read "script line N: line: reason", with N counted from 1. The
 * clock is virtual and runs 60 frames a second, so durations can be checked as exact frame counts.
 */
using System.Text.Json;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Tests.Automation;

public sealed class ScriptRunnerTests
{
    [Fact]
    public void Tap_on_the_placeholder_button_is_seen_by_until()
    {
        var fixture = new ScriptFixture();

        // The first until pins the count before the tap, so the last one can pass only because the
        // tap was counted. The comment and the blank line are passed over.
        var code = fixture.Run("# a comment", "", "until Tapped 0 times", $"tap {PlaceholderScene.ButtonName}", "until Tapped 1 time");

        Assert.Equal(0, code);
        Assert.Equal("", fixture.Errors);
        Assert.Equal("Tapped 1 time", fixture.Object(PlaceholderScene.CounterName).GetComponent<Text>()!.Content);
    }

    [Fact]
    public void A_locked_button_ignores_the_tap_and_until_fails_after_its_timeout()
    {
        var fixture = new ScriptFixture();
        fixture.Object(PlaceholderScene.ButtonName).GetComponent<Button>()!.Interactable = false;

        var code = fixture.Run("timeout 0.5", $"tap {PlaceholderScene.ButtonName}", "until Tapped 1 time", "dump");

        Assert.Equal(1, code);
        Assert.Equal("script line 3: until Tapped 1 time: no visible text contained it within 0.5 s" + Environment.NewLine, fixture.Errors);
        Assert.Equal("", fixture.Output);
        // Two frames of the tap, then the timeout's 30 frames.
        Assert.Equal(32, fixture.Game.Time.FrameCount);
    }

    [Fact]
    public void A_widget_covering_the_button_takes_the_tap()
    {
        var coverTaps = 0;
        // The cover is transparent, fills 540 by 960 and is created after the placeholder's
        // widgets, so it lies over the button. The tap is aimed at a point on the screen and goes
        // to whatever is on top there, not to the widget the script names.
        var fixture = new ScriptFixture(scene =>
        {
            var cover = scene.CreateObject("Cover");
            cover.Transform.SetRect(0, 0, 540, 960);
            cover.AddComponent(new Image { Color = Color.Clear });
            cover.AddComponent(new Button()).OnClick.AddListener(() => coverTaps++);
        });

        // The wait gives the button a few more frames in which a stray click would show in the
        // counter.
        Assert.Equal(0, fixture.Run($"tap {PlaceholderScene.ButtonName}", "wait 0.1"));

        Assert.Equal(1, coverTaps);
        Assert.Equal("Tapped 0 times", fixture.Object(PlaceholderScene.CounterName).GetComponent<Text>()!.Content);
    }

    /// <summary>
    /// At 60 frames a second, 1 s is 60 frames and 0.5 s is 30. A wait of 0 runs no frame, while
    /// 0.01 s, shorter than one frame, still takes a whole one.
    /// </summary>
    [Theory]
    [InlineData("wait 1", 60)]
    [InlineData("wait 0.5", 30)]
    [InlineData("wait 0", 0)]
    [InlineData("wait 0.01", 1)]
    public void Wait_runs_the_frames_of_its_game_time(string line, long frames)
    {
        var fixture = new ScriptFixture();

        Assert.Equal(0, fixture.Run(line));

        Assert.Equal(frames, fixture.Game.Time.FrameCount);
    }

    [Fact]
    public void Until_matches_a_line_break_written_as_backslash_n()
    {
        var fixture = new ScriptFixture();
        fixture.Object(PlaceholderScene.CounterName).GetComponent<Text>()!.Content = "first\nsecond";

        // The searched text crosses the line break and stops inside the second line, so until
        // looks for a part of the content and not for whole lines.
        Assert.Equal(0, fixture.Run(@"until first\nsec"));
    }

    [Fact]
    public void A_hidden_text_does_not_satisfy_until()
    {
        var fixture = new ScriptFixture();
        fixture.Object("Title").SetActive(false);

        // The timeout of 0 lets the expected failure come without a wait.
        Assert.Equal(1, fixture.Run("timeout 0", "until PELKO Spin"));
    }

    [Fact]
    public void Dump_describes_scene_and_widgets_as_one_json_line()
    {
        var fixture = new ScriptFixture();

        Assert.Equal(0, fixture.Run("wait 1", "dump"));

        // Dropping empty entries allows for the line break at the end; a single remaining entry
        // proves that the JSON itself has no line break inside.
        var line = Assert.Single(fixture.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        // The 60 frames of the wait add up to 1 s, compared to three decimals because frame times
        // are summed as fractions.
        Assert.Equal(1.0, root.GetProperty("t").GetDouble(), 3);
        Assert.Equal(PlaceholderScene.Name, root.GetProperty("scene").GetString());
        Assert.Empty(root.GetProperty("toasts").EnumerateArray());
        Assert.Empty(root.GetProperty("system").EnumerateArray());
        var button = root.GetProperty("widgets").EnumerateArray().Single(w => w.GetProperty("name").GetString() == PlaceholderScene.ButtonName);
        Assert.Equal("Button", button.GetProperty("type").GetString());
        Assert.Equal("TAP ME", button.GetProperty("text").GetString());
        Assert.True(button.GetProperty("interactable").GetBoolean());
        // The order is x, y, width and height. The button is centred: 130 + 280 / 2 = 270, the
        // middle of a screen 540 wide.
        Assert.Equal([130.0, 520.0, 280.0, 90.0], button.GetProperty("rect").EnumerateArray().Select(v => v.GetDouble()));
        // The full-screen background is a plain picture that takes no taps: not worth listing.
        Assert.DoesNotContain(root.GetProperty("widgets").EnumerateArray(), w => w.GetProperty("name").GetString() == "Screen");
    }

    [Fact]
    public void The_mouse_line_fails_as_not_available_on_a_host_without_a_mouse()
    {
        var fixture = new ScriptFixture();

        Assert.Equal(1, fixture.Run("mouse on", "dump"));

        Assert.Equal("script line 1: mouse on: not available: there is no mouse in a headless run" + Environment.NewLine, fixture.Errors);
        Assert.Equal("", fixture.Output);
    }

    /// <summary>
    /// These lines are well formed, so they pass the parser and fail only when they run. The error
    /// repeats the line as it was written, braces included.
    /// </summary>
    [Theory]
    [InlineData("key home")]
    [InlineData("resume")]
    [InlineData("airplane on")]
    [InlineData("device install com.pelko.app")]
    [InlineData("device file {}")]
    public void Device_lines_fail_as_not_available_without_a_device(string line)
    {
        var fixture = new ScriptFixture();

        Assert.Equal(1, fixture.Run(line, "dump"));

        Assert.Equal($"script line 1: {line}: not available: this program has no device simulator" + Environment.NewLine, fixture.Errors);
        Assert.Equal("", fixture.Output);
    }

    [Fact]
    public void Quit_ends_the_run_before_later_lines()
    {
        var fixture = new ScriptFixture();

        // The second line would be an unknown command, yet the code is 0: lines are parsed when
        // their turn comes, not all before the start.
        Assert.Equal(0, fixture.Run("quit", "no such command"));

        Assert.Equal(0, fixture.Game.Time.FrameCount);
    }

    [Fact]
    public void A_missing_widget_fails_its_line_with_the_name()
    {
        var fixture = new ScriptFixture();

        // The wait is there to show that the number in the error counts lines from 1 and names the
        // failing one.
        Assert.Equal(1, fixture.Run("wait 0.1", "tap Nowhere"));

        Assert.Equal("script line 2: tap Nowhere: no active widget is named 'Nowhere'" + Environment.NewLine, fixture.Errors);
    }
}

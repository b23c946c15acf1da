/*
 * Drives the built program in a real window with X mouse and key events, and judges each result
 * from the screen it dumps. Every test starts a WindowProgram on its own device directory, scripts
 * it to a known state, sends input through xdotool and asks for another dump. SendAsync returns
 * once the lines are written, while DumpAfterAsync waits for the printed screen, so dumps are what
 * keep test and program in step. The window is disposed when the test method ends, before Dispose
 * deletes the directory the program was using.
 */
namespace PelkoSpin.Desktop.Tests.Window;

/// <summary>
/// The window driven with real X events, as a player's touchpad or a fast clicker sends them: a click
/// whose press and release reach the window together, a quick drag, and the Escape key.
/// </summary>
public sealed class RealInputTests : IDisposable
{
    /// <summary>
    /// In this raw literal \n reaches the script as a backslash and an n, all on one script line;
    /// the ordinary strings below write \\n for the same text.
    /// </summary>
    private const string ClaimTheChest = """
        timeout 40
        until CLAIM\nNOW!
        tap CheckInButton
        until You got 3 free spins!
        wait 5.1
        tap PopupPanel.rightAction
        wait 0.5
        """;

    private readonly string device = Directory.CreateTempSubdirectory("pelko-window-").FullName;

    public void Dispose() => Directory.Delete(device, recursive: true);

    [SkippableFact]
    public async Task A_quick_click_on_spin_starts_a_spin()
    {
        // The skip must come before StartAsync, which launches Xvfb from a fixed path and would
        // fail where it is not installed.
        Skip.If(WindowProgram.SkipReason is not null, WindowProgram.SkipReason);
        await using var window = await WindowProgram.StartAsync(device);
        var hub = await window.DumpAfterAsync(SpinFlowScriptTests.ToTheGame + "\n" + ClaimTheChest + "\nmouse on");
        Assert.Equal("8", hub.Text("Spin.spinsLeft"));

        // Dumps use the game's 540 x 960 units, while xdotool needs X screen pixels, so the centre
        // is converted by ScreenPoint.
        var (x, y) = hub.Centre("SpinButton");
        var spin = window.ScreenPoint(x, y);
        // The script is still in this wait when the click arrives, so the window meets it in
        // ordinary running; the dump asked for below queues behind the wait.
        await window.SendAsync("wait 1.5");
        window.Xdotool("mousemove", $"{spin.X}", $"{spin.Y}", "click", "1");
        var after = await window.DumpAfterAsync("");

        Assert.True(after.Text("Spin.spinsLeft") == "7", window.Errors);
    }

    [SkippableFact]
    public async Task A_quick_drag_from_the_grip_opens_the_profile_panel()
    {
        Skip.If(WindowProgram.SkipReason is not null, WindowProgram.SkipReason);
        await using var window = await WindowProgram.StartAsync(device);
        var hub = await window.DumpAfterAsync(SpinFlowScriptTests.ToTheGame + "\ntimeout 40\nuntil CLAIM\\nNOW!\nmouse on");
        // A negative x puts the name left of the screen, which is how a closed panel shows in a
        // dump.
        Assert.True(hub.Rect("Profile.nameText")[0] < 0, "the profile panel starts closed");

        var (x, y) = hub.Centre("ProfileNavGrip");
        var grip = window.ScreenPoint(x, y);
        // The offset of 360 is in game units and is converted with the point, so the drag covers
        // the same share of the window at any scale.
        var end = window.ScreenPoint(x + 360, y);
        await window.SendAsync("wait 2");

        // 0.3 s from press to release, in six steps.
        var drag = new List<string> { "mousemove", $"{grip.X}", $"{grip.Y}", "mousedown", "1" };
        for (var step = 1; step <= 6; step++)
        {
            // Multiplying before dividing keeps the integer steps even: over 360 pixels they are
            // 60, 120 and so on up to 360. With step / 6 taken first, the pointer would stay put
            // until the last step.
            drag.AddRange(["sleep", "0.05", "mousemove", $"{grip.X + ((end.X - grip.X) * step / 6)}", $"{grip.Y}"]);
        }

        drag.AddRange(["mouseup", "1"]);
        // The whole drag goes in one xdotool call, because starting a process for each move would
        // stretch its timing.
        window.Xdotool([.. drag]);
        var after = await window.DumpAfterAsync("");

        Assert.True(after.Rect("Profile.nameText")[0] >= 0, window.Errors);
    }

    [SkippableFact]
    public async Task Tab_then_enter_on_the_keyboard_reaches_spin_before_the_banner_and_starts_a_spin()
    {
        Skip.If(WindowProgram.SkipReason is not null, WindowProgram.SkipReason);
        await using var window = await WindowProgram.StartAsync(device);
        var hub = await window.DumpAfterAsync(SpinFlowScriptTests.ToTheGame + "\n" + ClaimTheChest + "\nwait 3\nmouse on");
        // Without the banner on screen, reaching SPIN first would prove nothing about the order.
        Assert.True(hub.HasText("PELKO QUIZ"), "the bottom banner is showing");
        Assert.Equal("8", hub.Text("Spin.spinsLeft"));

        await window.SendAsync("wait 0.5");
        window.Xdotool("key", "Tab");
        // This dump reads the focus between the two keys and holds Return back until Tab has had
        // 0.3 s to take effect.
        var focused = await window.DumpAfterAsync("wait 0.3");
        window.Xdotool("key", "Return");
        var after = await window.DumpAfterAsync("wait 0.5");

        Assert.True(focused.Focus == "SpinButton", window.Errors);
        Assert.True(after.Text("Spin.spinsLeft") == "7", window.Errors);
    }

    [SkippableFact]
    public async Task Escape_hides_the_open_profile_sheet_after_the_window_has_idled()
    {
        Skip.If(WindowProgram.SkipReason is not null, WindowProgram.SkipReason);
        await using var window = await WindowProgram.StartAsync(device);
        var sheet = await window.DumpAfterAsync(SpinFlowScriptTests.ToTheGame + "\ntimeout 40\nuntil CLAIM\\nNOW!\ntap ProfileButton\nwait 1\ntap MyProfileButton\nwait 0.5\nmouse on");
        Assert.True(sheet.Widgets.Any(w => w.GetProperty("name").GetString() == "Profile.profileEmailText"), "the profile sheet is open");

        // Idle frames, then the key alone wakes the window.
        await window.SendAsync("wait 5");
        // SendAsync does not wait for the script, so without this delay the key would be sent at
        // once and the window would never have idled.
        await Task.Delay(TimeSpan.FromSeconds(5));
        window.Xdotool("key", "Escape");
        var after = await window.DumpAfterAsync("wait 0.3");

        // One Escape may close only the top layer: the email text goes with the sheet, while the
        // name stays at x of 0 or more.
        Assert.False(after.Widgets.Any(w => w.GetProperty("name").GetString() == "Profile.profileEmailText"), window.Errors);
        Assert.True(after.Rect("Profile.nameText")[0] >= 0, "the panel itself stays open");
    }

    [SkippableFact]
    public async Task Escape_is_the_back_key_and_closes_the_store_page()
    {
        Skip.If(WindowProgram.SkipReason is not null, WindowProgram.SkipReason);
        await using var window = await WindowProgram.StartAsync(device);
        // This test leaves out the new user's walk: on an empty device the program first shows the
        // message whose button opens the store page.
        var store = await window.DumpAfterAsync("""
            timeout 20
            until Get the Pelko app first
            tap VerificationMessage.buttonAction
            until INSTALL
            mouse on
            """);
        Assert.NotEmpty(store.System);

        await window.SendAsync("wait 1");
        window.Xdotool("key", "Escape");
        var after = await window.DumpAfterAsync("");

        // An empty system list means the store page is gone. The dump also shows the program is
        // still running, since DumpAfterAsync throws if it ended, and the message is back
        // underneath.
        Assert.Empty(after.System);
        Assert.True(after.HasText("Get the Pelko app first"));
    }
}

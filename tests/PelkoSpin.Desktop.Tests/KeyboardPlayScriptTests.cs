/*
 * Each test writes a script of key presses, taps, waits and dumps, and Run plays it through the
 * whole program headless, in a device directory of its own. Every dump comes back as one line of
 * JSON, in script order, so the tests pick dumps by position and adding or removing a dump command
 * shifts those indexes. Focus and Widgets then read the focused control and the widget texts out
 * of a dump. The scripts build on SpinFlowScriptTests.ToTheGame, the shared commands that lead up
 * to the hub.
 */
using System.Text.Json;
using PelkoSpin.Desktop.Hosting;

namespace PelkoSpin.Desktop.Tests;

/// <summary>
/// The program played from the keyboard alone, by script against its embedded backend with the phone's
/// bottom banner showing: Tab walks the hub from SPIN in reading order with the banner last, Enter and
/// Space press, the back key closes a closeable popup and turns back an onboarding page.
/// </summary>
[Collection(ProgramRunCollection.Name)]
public sealed class KeyboardPlayScriptTests : IDisposable
{
    /// <summary>The hub's controls as the keyboard reaches them: the main action, then reading order, the banner last.</summary>
    private static readonly string[] HubRing =
    [
        "SpinButton", "ProfileButton", "WinnersButton", "RateUsButton", "ShareButton", "SocialButton",
        "ScreenshotButton", "TasksButton", "OfferwallButton", "CheckInButton", "RewardedVideoButton", "Banner.bottom",
    ];

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one starts from an empty
    /// directory and saves nothing for the next.
    /// </summary>
    private readonly string device = Directory.CreateTempSubdirectory("pelko-keys-").FullName;

    public void Dispose() => Directory.Delete(device, recursive: true);

    [Fact]
    public void Tab_walks_the_hub_from_spin_with_the_banner_last_and_the_keys_claim_the_chest_and_spin()
    {
        // One step more than the ring has controls: the thirteenth Tab must come round from the
        // banner to SpinButton.
        var walk = string.Concat(Enumerable.Repeat("key tab\ndump\n", HubRing.Length + 1));
        // CheckInButton is at index 9, and the walk ends on index 0, so nine more Tabs reach it.
        // The count follows the array if the order changes.
        var toChest = string.Concat(Enumerable.Repeat("key tab\n", Array.IndexOf(HubRing, "CheckInButton")));
        // The blank first line puts a line break between the shared script and the first command
        // here. In a raw string the \n of the button's text stays a backslash and an n.
        var (code, dumps, errors) = Run(SpinFlowScriptTests.ToTheGame + $$"""

            timeout 40
            until CLAIM\nNOW!
            wait 3
            {{walk}}
            {{toChest}}
            key enter
            until You got 3 free spins!
            key back
            wait 0.2
            dump
            wait 5.1
            key tab
            dump
            key space
            wait 0.5
            dump
            key tab
            key enter
            wait 0.5
            dump
            """);

        Assert.True(code == 0, errors);
        // The first thirteen dumps belong to the walk; the expected list is the ring with its
        // first control repeated.
        Assert.Equal([.. HubRing, HubRing[0]], dumps.Take(HubRing.Length + 1).Select(Focus));
        // The last four dumps, counted from the end so the length of the walk does not matter:
        // after the early back key, after the wait and Tab, after Space, and after Tab and Enter.
        var (locked, popupFocus, closed, spinning) = (dumps[^4], dumps[^3], dumps[^2], dumps[^1]);

        // The back key does not skip the popup's locked countdown; Tab then lands on its button, Space presses it.
        Assert.Equal("You got 3 free spins!\nYou now have a total of 8 spins.", Widgets(locked)["PopupPanel.information"]);
        Assert.Equal("PopupPanel.rightAction", Focus(popupFocus));
        Assert.False(Widgets(closed).ContainsKey("PopupPanel.information"));
        Assert.Equal("8", Widgets(closed)["Spin.spinsLeft"]);
        // Closing the popup left 8 spins, so a drop to 7 shows that Tab returned to the spin
        // button and Enter pressed it.
        Assert.Equal("7", Widgets(spinning)["Spin.spinsLeft"]);
    }

    [Fact]
    public void The_back_key_closes_an_unlocked_closeable_popup_and_the_focus_goes_with_it()
    {
        // The chest is tapped here, so no control has been reached by keyboard before the popup
        // opens. The wait of 5.1 seconds outlasts the lock; an earlier back key would leave the
        // popup open.
        var (code, dumps, errors) = Run(SpinFlowScriptTests.ToTheGame + """

            timeout 40
            until CLAIM\nNOW!
            tap CheckInButton
            until You got 3 free spins!
            wait 5.1
            key tab
            dump
            key back
            wait 0.5
            dump
            key tab
            dump
            """);

        Assert.True(code == 0, errors);
        Assert.Equal("PopupPanel.rightAction", Focus(dumps[0]));
        Assert.False(Widgets(dumps[1]).ContainsKey("PopupPanel.information"));
        // Closing the popup leaves nothing focused, and the next Tab therefore starts the hub from
        // its first control.
        Assert.Null(Focus(dumps[1]));
        Assert.Equal("SpinButton", Focus(dumps[2]));
    }

    [Fact]
    public void The_back_key_closes_the_rating_panel_as_its_close_mark_does()
    {
        var (code, dumps, errors) = Run(SpinFlowScriptTests.ToTheGame + """

            timeout 40
            until CLAIM\nNOW!
            tap RateUsButton
            until How do you like spinning with us?
            dump
            key back
            wait 0.5
            dump
            """);

        Assert.True(code == 0, errors);
        // Checked first because the close button's absence afterwards would prove nothing if the
        // panel had never opened.
        Assert.True(Widgets(dumps[0]).ContainsKey("RateUsCloseButton"), "the rating panel did not open");
        Assert.False(Widgets(dumps[1]).ContainsKey("RateUsCloseButton"));
    }

    [Fact]
    public void In_onboarding_the_back_key_turns_back_a_page_and_enter_on_next_turns_forward()
    {
        // Keeps the shared script up to its first tap on the pager, which stops it on the first
        // onboarding page. If that command were missing, IndexOf would give -1 and the slice would
        // throw.
        var toOnboarding = SpinFlowScriptTests.ToTheGame[..SpinFlowScriptTests.ToTheGame.IndexOf("tap ViewPager.next", StringComparison.Ordinal)];
        // Three taps reach the last page, two back keys return to "Free spins every hour", and
        // Enter on the focused next button goes forward to "Earn more spins".
        var (code, dumps, errors) = Run(toOnboarding + """
            tap ViewPager.next
            tap ViewPager.next
            tap ViewPager.next
            until Win Prepaid Rewards
            key back
            dump
            key back
            key tab
            dump
            key enter
            dump
            """);

        Assert.True(code == 0, errors);
        var back = Widgets(dumps[0]);
        Assert.Equal("Earn more spins", back["ViewPager.title"]);
        Assert.True(back.ContainsKey("ViewPager.next") && !back.ContainsKey("ViewPager.finish"), "the last page's finish gives way to next again");
        Assert.Equal("Free spins every hour", Widgets(dumps[1])["ViewPager.title"]);
        Assert.Equal("ViewPager.next", Focus(dumps[1]));
        Assert.Equal("Earn more spins", Widgets(dumps[2])["ViewPager.title"]);
        // The scene is still the onboarding, so neither back key left it.
        Assert.Equal("Onboarding", dumps[2].GetProperty("scene").GetString());
    }

    /// <summary>
    /// Gives null when the dump holds a JSON null, meaning no control has the focus; a dump without
    /// the property throws.
    /// </summary>
    private static string? Focus(JsonElement dump) => dump.GetProperty("focus").GetString();

    private static Dictionary<string, string?> Widgets(JsonElement dump)
    {
        var widgets = new Dictionary<string, string?>();
        foreach (var widget in dump.GetProperty("widgets").EnumerateArray())
        {
            // Names may repeat within a dump; the first widget keeps the entry, where Add would
            // throw on the second.
            widgets.TryAdd(widget.GetProperty("name").GetString()!, widget.GetProperty("text").GetString());
        }

        return widgets;
    }

    /// <summary>
    /// Plays a script to its end and returns the exit code, the dumps and the error text, which the
    /// tests show when the code is not 0.
    /// </summary>
    private (int Code, List<JsonElement> Dumps, string Errors) Run(string script)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The "-" makes the program take its script from the reader passed in, and the last
        // argument answers null to whatever it is asked.
        var code = DesktopProgram.Run(["--headless", "--script", "-", "--device", device], new StringReader(script), output, errors, _ => null);
        // Each non-empty output line must be JSON, so stray text on the output fails the test
        // here. Clone makes the element independent of its JsonDocument.
        var dumps = output.ToString()
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => JsonDocument.Parse(line).RootElement.Clone())
            .ToList();
        return (code, dumps, errors.ToString());
    }
}

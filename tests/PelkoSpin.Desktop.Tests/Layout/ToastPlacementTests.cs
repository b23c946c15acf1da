/*
 * Plays the composed game through scripts and checks, by rectangles, where a toast lands on the
 * screen. Each row from Screens holds a script that stops while its toast is up, the words the
 * toast starts with, and the names of the objects being read. The test runs that script through
 * ScriptRunner on a DrawingHost, then looks up the live objects by name and compares their boxes
 * with the toast's. Timing is part of the data: a changed wait in a script can measure a moment
 * when the toast is not showing.
 */
using Microsoft.Extensions.Logging.Abstractions;
using PelkoSpin.Desktop.Automation;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Tests.Layout;

/// <summary>
/// The whole program (phone, ad networks, embedded backend), walked as a new player to each screen where a
/// toast comes up over something being read: the toast on screen covers none of that content, no control a
/// tap reaches, and stays above the bottom banner's band.
/// </summary>
[Collection(ProgramRunCollection.Name)]
public sealed class ToastPlacementTests : IDisposable
{
    /// <summary>
    /// The doubled backslash leaves a backslash and an n inside one script line, while the single
    /// \n ends a line. The text ends with a line break so that a row can append its next command
    /// directly.
    /// </summary>
    private const string Hub = "timeout 40\nuntil CLAIM\\nNOW!\nwait 4\n";
    /// <summary>
    /// The blank line before the closing quotes gives the text its final line break; without it the
    /// next command would join "until RATE". The wait for "You have won" needs a winning spin,
    /// which the test's LoseChance=0 provides.
    /// </summary>
    private const string ToTheStore = Hub + """
        tap CheckInButton
        until You got 3 free spins!
        wait 5.1
        tap PopupPanel.rightAction
        tap SpinButton
        until You have won
        wait 5.1
        tap PopupPanel.rightAction
        until RATE PELKO SPIN
        tap Star4
        tap RateUsSubmitButton
        until THANK YOU!
        tap RateToStoreButton
        until RATE

        """;

    private static readonly string[] HubContent = ["Wheel", "Logo", "SpinCounter", "TimerBackground", "RewardedVideoCaption"];

    private readonly string device = Directory.CreateTempSubdirectory("pelko-toasts-").FullName;

    public void Dispose() => Directory.Delete(device, recursive: true);

    /// <summary>
    /// A script's last lines raise the toast and wait briefly, so the measurement falls while it is
    /// shown. The content names are those of the screen then in front: the row that ends with "key
    /// back" checks the hub's content although the toast was raised in the store.
    /// </summary>
    public static TheoryData<string, string, string[]> Screens() => new()
    {
        { "timeout 40\nuntil Rewarded Video is Ready.\nwait 0.1", "Rewarded Video is Ready.", HubContent },
        { Hub + "tap TasksButton\nwait 0.2", "This feature is coming soon.", HubContent },
        { ToTheStore + "tap Store.rate\nwait 0.2", "Thank you for rating PELKO Spin!", ["Store.icon", "Store.name", "Store.developer", "Store.description"] },
        { ToTheStore + "tap Store.rate\nkey back\nwait 0.5", "Thank you for rating PELKO Spin!", HubContent },
        {
            Hub + "tap WinnersButton\nwait 1\ntap LeaderboardButton\nwait 0.2",
            "This feature is coming soon.",
            ["WinnersTitle", "WinnersSubtitle", .. Enumerable.Range(1, 10).Select(row => "UserBoard" + row)]
        },
        { Hub + "tap ShareButton\nuntil Close\ntap ShareSheet.copy\nwait 0.2", "Copied to the clipboard.", ["ShareSheet.title", "ShareSheet.subject", "ShareSheet.text"] },
        {
            Hub + "tap ScreenshotButton\nuntil Save picture\ntap ShareSheet.save\nuntil Picture saved",
            "Picture saved to Pictures/",
            ["ShareSheet.title", "ShareSheet.picture", "ShareSheet.subject", "ShareSheet.text"]
        },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_toast_covers_no_content_being_read_and_no_control(string script, string toast, string[] content)
    {
        // xUnit creates a new instance for each row, so the device folder is empty and each script
        // starts as a new player.
        var configuration = ProgramConfiguration.Build(
            CommandLine.Parse(["--headless", "--device", device, "--Backend:Rules:LoseChance=0"]), AppContext.BaseDirectory);
        using var app = AppComposition.Compose(ProgramSettings.From(configuration), configuration, NullLoggerFactory.Instance);
        var host = new DrawingHost(app.Game);
        var errors = new StringWriter();

        // The shared opening script leads to the game before the row's own lines run. A failing
        // line shows up as a non-zero code, with its message in errors.
        var code = new ScriptRunner(host, TextWriter.Null, errors).Run(new StringReader(SpinFlowScriptTests.ToTheGame + "\n" + script));

        Assert.True(code == 0, errors.ToString());
        // Single fails both when the toast has gone and when two are up at once.
        var shown = Active(app.Game, "Toast").Single();
        Assert.StartsWith(toast, Active(app.Game, "Toast.text").Single().GetComponent<Text>()!.Content, StringComparison.Ordinal);
        var place = Rect(shown);
        // The screen is 540 by 960, so a bottom limit of 910 keeps the lowest 50 units clear for
        // the banner.
        Assert.True(place.Y >= 0f && place.X >= 0f && place.Right <= 540f && place.Bottom <= 910f, $"the toast {place} leaves the screen or reaches into the banner's band");
        var problems = new List<string>();
        foreach (var name in content)
        {
            // A name may belong to several active objects, and each one is compared. A name that
            // matches none fails here, since otherwise a renamed widget would pass without being
            // checked.
            var parts = Active(app.Game, name).ToList();
            Assert.True(parts.Count > 0, $"'{name}' is not on the screen");
            problems.AddRange(parts.Where(part => Rect(part).Overlaps(place)).Select(part => $"the toast {place} covers {name} {Rect(part)}"));
        }

        // This looks at the controls on the screen as a whole, not just the names in the row.
        // Problems are collected first, so one failure message lists them together.
        problems.AddRange(Controls(app.Game).Where(control => Rect(control.GameObject).Overlaps(place)).Select(control => $"the toast {place} covers {control.GameObject.Name}"));
        Assert.True(problems.Count == 0, string.Join('\n', problems));
    }

    private static IEnumerable<GameObject> Active(Game game, string name)
        => game.DrawnScenes().SelectMany(scene => scene.AllObjects()).Where(node => node.Name == name && node.ActiveInHierarchy);

    /// <summary>The buttons and fields a tap reaches now, a backdrop across the screen aside.</summary>
    private static IEnumerable<Component> Controls(Game game)
        => game.DrawnScenes().SelectMany(scene => scene.AllObjects())
            .Where(node => node.ActiveInHierarchy)
            .Select(node => node.GetComponent<Button>() is { Interactable: true } button ? button
                : node.GetComponent<InputField>() is { Interactable: true } field ? (Component)field
                : null)
            .OfType<Component>()
            .Where(control => game.EventSystem.Reaches(control) && Rect(control.GameObject) is { Width: < 539f } or { Height: < 480f });

    private static Box Rect(GameObject node)
    {
        var (x, y, w, h) = node.Transform.ScreenBounds();
        return new Box(x, y, w, h);
    }

    /// <summary>
    /// The headless loop on its virtual clock, answering each screen capture as a window does, with the frame
    /// it drew; a plain picture of the screen's size stands in for that frame.
    /// </summary>
    private sealed class DrawingHost(Game game) : IGameHost
    {
        public Game Game => game;

        public bool IsClosing => false;

        public float FrameSeconds => HeadlessHost.FrameDuration;

        public void RunFrame()
        {
            // Waiting for background work before the step keeps the virtual clock from running
            // past answers that are still on their way. The 30 seconds are real time, not game
            // time.
            Assert.True(game.WaitForPendingWork(TimeSpan.FromSeconds(30)), "background work did not end within 30 s");
            game.Step(HeadlessHost.FrameDuration);
            // Serving after the step answers a capture asked for in this frame; without it the
            // script that waits for the share sheet's picture would have no frame to show.
            game.Capture.Serve(Texture2D.Solid(540, 960, Color.White));
        }

        public bool SaveScreenshot(string path) => false;
    }

    private readonly record struct Box(float X, float Y, float Width, float Height)
    {
        public float Right => X + Width;

        public float Bottom => Y + Height;

        /// <summary>
        /// The boxes must share more than half a unit on both axes, so touching edges and rounding
        /// do not count. A box ending at X 100 and one starting at 99.6 share 0.4 and pass; one
        /// starting at 99 shares 1 and overlaps if the heights meet too.
        /// </summary>
        public bool Overlaps(Box other)
            => MathF.Min(Right, other.Right) - MathF.Max(X, other.X) > 0.5f && MathF.Min(Bottom, other.Bottom) - MathF.Max(Y, other.Y) > 0.5f;

        public override string ToString() => $"[{X:0},{Y:0},{Width:0},{Height:0}]";
    }
}

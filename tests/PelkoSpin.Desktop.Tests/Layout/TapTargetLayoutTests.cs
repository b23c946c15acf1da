/*
 * Plays scripted taps through a headless run of the program and measures the screen that each
 * script ends on. Walk composes the app once per test and runs the scripts in list order, each
 * going on from where the one before it stopped, so a state cannot be moved or dropped without
 * mending the next. After each script TapTargets collects the reachable controls, Check and
 * CheckToast compare their rectangles, and ScreenContrast reads the same screen. Layout and
 * contrast problems are gathered and fail the test together at the end, while a failed script ends
 * the walk at once. Rectangles are in screen units with y growing downwards.
 */
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using PelkoSpin.Desktop.Automation;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Tests.Layout;

/// <summary>
/// Walks the whole program (phone, ad networks, embedded backend) through every scene, popup and panel and
/// checks what can be tapped there: every control a tap reaches lies on the 540x960 screen, the game's
/// controls stay above the bottom banner's band, and no two of them overlap unless one is a backdrop (a
/// tap-outside-to-close layer across the screen), a toast covers none of them, and what it shows stands
/// out from what is behind it (texts and meaningful graphics, see <see cref="ScreenContrast"/>).
/// </summary>
[Collection(ProgramRunCollection.Name)]
public sealed class TapTargetLayoutTests : IDisposable
{
    /// <summary>
    /// Top of the band kept for the bottom banner: the last 50 of the screen's 960 units.
    /// </summary>
    private const float BannerTop = 910f;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each walk starts on an empty
    /// device folder.
    /// </summary>
    private readonly string device = Directory.CreateTempSubdirectory("pelko-layout-").FullName;

    /// <summary>
    /// Runs after the test method has returned, when Walk has already disposed of the app that used
    /// the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(device, recursive: true);

    /// <summary>
    /// The win popup state spins once and waits for the winning text, so the lose chance is set to
    /// zero; a lost spin would leave that script waiting until it times out.
    /// </summary>
    [Fact]
    public void Every_screen_keeps_its_tap_targets_on_screen_above_the_banner_and_apart_and_its_texts_readable()
        => Walk("--Backend:Rules:LoseChance=0", States());

    [Fact]
    public void The_hub_with_no_spins_left_keeps_its_dimmed_spin_readable()
        => Walk("--Backend:Rules:NewUserSpins=0", [("hub with no spins left", SpinFlowScriptTests.ToTheGame + "\ntimeout 40\nuntil CLAIM\\nNOW!\nwait 4")]);

    /// <summary>
    /// The rule is one extra command-line setting for the embedded backend. All states share the
    /// one app composed here, which is what lets a script start on the screen the last one left.
    /// </summary>
    private void Walk(string rule, List<(string State, string Script)> states)
    {
        var configuration = ProgramConfiguration.Build(
            CommandLine.Parse(["--headless", "--device", device, rule]), AppContext.BaseDirectory);
        using var app = AppComposition.Compose(ProgramSettings.From(configuration), configuration, NullLoggerFactory.Instance);
        var host = new HeadlessHost(app.Game);
        var problems = new List<string>();
        var seen = new List<string>();

        foreach (var (state, script) in states)
        {
            // A fresh writer for each state, so a failure message holds only that script's errors.
            var errors = new StringWriter();
            var code = new ScriptRunner(host, TextWriter.Null, errors).Run(new StringReader(script));
            // Stops here instead of gathering the failure, since all later scripts count on this
            // one having reached its screen.
            Assert.True(code == 0, $"{state}: {errors}");
            // Listed once, because the checks below go over the targets several times and
            // TapTargets would search the scenes again on each pass.
            var targets = TapTargets(app.Game).ToList();
            // With no targets the rectangle checks would have nothing to compare and would pass
            // without looking at anything.
            Assert.NotEmpty(targets);
            seen.Add(state);
            // The banner's band is only enforced while the scene named Game is active and not
            // paused; elsewhere controls may use the full height.
            problems.AddRange(Check(state, targets, inGame: app.Game.Scenes.ActiveScene?.Name == "Game" && !app.Game.IsPaused));
            problems.AddRange(CheckToast(state, app.Game, targets));
            problems.AddRange(ScreenContrast.Problems(state, app.Game));
        }

        Assert.True(problems.Count == 0, string.Join('\n', problems));
        Assert.Equal(states.Count, seen.Count);
    }

    /// <summary>
    /// A script often begins by closing what the state before it opened, as the winners panel first
    /// leaves the profile sheet. In these strings \n parts two commands, while \\n hands the script
    /// a backslash and an n inside one line, as in the text of the claim button.
    /// </summary>
    private static List<(string State, string Script)> States()
    {
        // The sign-up steps are borrowed from the shared script instead of being repeated, so the
        // lines named below must stand in it exactly as written here, apart from spaces at their
        // ends.
        var walk = SpinFlowScriptTests.ToTheGame.Split('\n').Select(line => line.Trim()).ToList();
        // Takes the lines from an index up to the marker and includes it: TakeWhile stops just
        // before the marker and Append puts it back, so the script ends by waiting for that
        // screen.
        string Upto(string marker, int from) => string.Join('\n', walk.Skip(from).TakeWhile(line => line != marker).Append(marker));
        return
        [
            ("verification", "timeout 10\nuntil Get the Pelko app first"),
            ("store page", "tap VerificationMessage.buttonAction\nuntil INSTALL"),
            ("store page with a toast", "tap Store.install\nwait 0.2"),
            ("main app", "tap Store.open\nuntil Create your Pelko account"),
            ("main app with a problem under each field", "tap MainApp.signUp\nuntil Please correct the fields marked in red."),
            ("main app sign-in form", "tap MainApp.showSignIn\nuntil Sign in to Pelko"),
            ("main app sign-in refused", "tap MainApp.signIn\nuntil Please enter a valid e-mail address."),
            ("main app signed in", "tap MainApp.showSignUp\n" + Upto("until You're signed in as grace@example.com", walk.IndexOf("type MainApp.firstName Grace"))),
            ("storage message", "tap MainApp.back\nuntil Allow access to storage"),
            ("consent dialog", "tap VerificationMessage.buttonAction\nuntil Allow PELKO Spin to access"),
            ("onboarding", "tap Consent.allow\nuntil Spin the wheel\nwait 0.1"),
            ("onboarding page 2", "tap ViewPager.next\nwait 0.6"),
            ("onboarding page 3", "tap ViewPager.next\nwait 0.6"),
            ("onboarding page 4", "tap ViewPager.next\nwait 0.6"),
            ("hub", "tap ViewPager.finish\ntimeout 40\nuntil CLAIM\\nNOW!\nwait 4"),
            ("hub with the focus ring", "key tab\nwait 0.2"),
            ("hub with a toast", "tap Banner.bottom\nwait 0.2"),
            ("check-in popup", "tap CheckInButton\nuntil You got 3 free spins!\nwait 2"),
            ("win popup", "wait 5.1\ntap PopupPanel.rightAction\ntap SpinButton\nuntil You have won\nwait 1"),
            ("rate us", "wait 5.1\ntap PopupPanel.rightAction\nuntil RATE PELKO SPIN"),
            ("rate us with four stars", "tap Star4\nwait 0.3"),
            ("rate to store", "tap RateUsSubmitButton\nuntil THANK YOU!"),
            ("hub with the chest locked", "tap RateToStoreLaterButton\nwait 1"),
            ("profile panel", "tap ProfileButton\nwait 1"),
            ("my profile sheet", "tap MyProfileButton\nwait 1"),
            ("winners panel", "tap MyProfileBackButton\nwait 1\ntap ProfileCloseButton\nwait 1\ntap WinnersButton\nwait 1"),
            ("share sheet", "tap WinnersCloseButton\nwait 1\ntap ShareButton\nuntil Close\nwait 0.5"),
            ("offerwall", "tap ShareSheet.close\nwait 1\ntap OfferwallButton\ntimeout 20\nuntil EARN FREE SPINS\nwait 3"),
            ("rewarded video", "tap Offerwall.close\nwait 1\ntap RewardedVideoButton\nwait 4"),
            ("popup with the focus ring", "timeout 40\nuntil CLOSE\ntap Video.close\nuntil CONGRATULATIONS!\nwait 5.2\nkey tab\nwait 0.2"),
            ("home screen", "key home\nwait 0.5"),
        ];
    }

    /// <summary>A toast on screen sits above the banner's band and covers no control.</summary>
    private static IEnumerable<string> CheckToast(string state, Game game, List<(string Name, Rect Rect, bool Backdrop)> targets)
    {
        // Most states show no toast, and then there is nothing to report.
        if (game.SystemLayer.AllObjects().FirstOrDefault(o => o.Name == "Toast" && o.ActiveInHierarchy) is not { } toast)
        {
            yield break;
        }

        var (x, y, w, h) = toast.Transform.ScreenBounds();
        var rect = new Rect(x, y, w, h);
        if (rect.Bottom > BannerTop)
        {
            yield return $"{state}: the toast {rect} reaches into the banner's band";
        }

        // Backdrops are passed over because a layer across the screen would lie under nearly any
        // toast.
        foreach (var target in targets.Where(t => !t.Backdrop && t.Rect.Overlaps(rect)))
        {
            yield return $"{state}: the toast {rect} covers {target.Name} {target.Rect}";
        }
    }

    private static IEnumerable<string> Check(string state, List<(string Name, Rect Rect, bool Backdrop)> targets, bool inGame)
    {
        foreach (var (name, rect, backdrop) in targets)
        {
            // Half a unit of slack on each side absorbs rounding: a right edge at 540.4 passes and
            // one at 540.6 is reported.
            if (rect.X < -0.5f || rect.Y < -0.5f || rect.Right > 540.5f || rect.Bottom > 960.5f)
            {
                yield return $"{state}: {name} {rect} leaves the screen";
            }

            // The banner itself belongs in the band, and a backdrop reaches down through it.
            if (inGame && !backdrop && name != "Banner.bottom" && rect.Bottom > BannerTop + 0.5f)
            {
                yield return $"{state}: {name} {rect} reaches into the banner's band";
            }
        }

        // Starting j after i compares each pair once and no target with itself.
        for (var i = 0; i < targets.Count; i++)
        {
            for (var j = i + 1; j < targets.Count; j++)
            {
                if (!targets[i].Backdrop && !targets[j].Backdrop && targets[i].Rect.Overlaps(targets[j].Rect))
                {
                    yield return $"{state}: {targets[i].Name} {targets[i].Rect} overlaps {targets[j].Name} {targets[j].Rect}";
                }
            }
        }
    }

    /// <summary>Buttons and fields that take input and that a tap at their centre reaches, with their visible rectangles.</summary>
    private static IEnumerable<(string Name, Rect Rect, bool Backdrop)> TapTargets(Game game)
    {
        foreach (var scene in game.DrawnScenes())
        {
            foreach (var node in scene.AllObjects().Where(o => o.ActiveInHierarchy))
            {
                // An interactable button wins over a field on the same object; a locked button is
                // passed over and the field is tried next.
                Component? control = node.GetComponent<Button>() is { Interactable: true } button ? button
                    : node.GetComponent<InputField>() is { Interactable: true } field ? field
                    : null;
                // Controls that a popup covers drop out here, so they are not reported as
                // overlapping the popup's own buttons.
                if (control is null || !game.EventSystem.Reaches(control))
                {
                    continue;
                }

                var rect = Visible(node);
                // A backdrop is at least 539 wide and half the screen high, measured after
                // clipping: a 540x960 layer cut to 540x400 by a mask counts as an ordinary
                // control.
                yield return (node.Name, rect, rect.Width >= 539f && rect.Height >= 480f);
            }
        }
    }

    /// <summary>The object's screen rectangle, cut by every clipping parent.</summary>
    private static Rect Visible(GameObject node)
    {
        var (x, y, w, h) = node.Transform.ScreenBounds();
        var rect = new Rect(x, y, w, h);
        // Goes all the way up, since masks can be nested and each one cuts further.
        for (var parent = node.Parent; parent is not null; parent = parent.Parent)
        {
            if (parent.GetComponent<RectMask>() is not null)
            {
                var (px, py, pw, ph) = parent.Transform.ScreenBounds();
                rect = rect.Intersect(new Rect(px, py, pw, ph));
            }
        }

        return rect;
    }

    private readonly record struct Rect(float X, float Y, float Width, float Height)
    {
        public float Right => X + Width;

        public float Bottom => Y + Height;

        /// <summary>
        /// More than half a unit must be shared on both axes. Two buttons that meet at x = 100
        /// share 0 and are apart; if one started at 98 they would share 2 and overlap, given common
        /// height.
        /// </summary>
        public bool Overlaps(Rect other)
            => MathF.Min(Right, other.Right) - MathF.Max(X, other.X) > 0.5f && MathF.Min(Bottom, other.Bottom) - MathF.Max(Y, other.Y) > 0.5f;

        public Rect Intersect(Rect other)
        {
            var left = MathF.Max(X, other.X);
            var top = MathF.Max(Y, other.Y);
            // [500,0,100,50] cut by [0,0,540,960] gives [500,0,40,50]. Rectangles that do not meet
            // give a width or height of 0 instead of a negative one, and such a result overlaps
            // nothing.
            return new Rect(left, top, MathF.Max(0f, MathF.Min(Right, other.Right) - left), MathF.Max(0f, MathF.Min(Bottom, other.Bottom) - top));
        }

        /// <summary>
        /// Rounded to whole units, so a reported overlap of 0.6 can look like mere contact in the
        /// message.
        /// </summary>
        public override string ToString() => $"[{X:0},{Y:0},{Width:0},{Height:0}]";
    }
}

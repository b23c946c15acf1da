/*
 * Drives the whole program in-process with a script and judges it by what it leaves behind: the
 * exit code, the JSON dumps on its output and the analytics file. Run starts the program on the
 * test's device folder and parses one dump per output line; Widgets and AnalyticsEvents then turn
 * a dump and the log into something easy to compare. AnalyticsEvents has to come after Run,
 * because the program writes the file it reads.
 */
using System.Text.Json;
using PelkoSpin.Desktop.Hosting;

namespace PelkoSpin.Desktop.Tests.Sdk;

/// <summary>
/// The program run by script against its embedded backend (mostly in the authoring environment, which
/// starts in the game): the bottom banner on the phone, a rewarded video
/// watched to the end earns spins, and an offerwall task is credited by the network to the backend and
/// shows on the app's next login.
/// </summary>
[Collection(ProgramRunCollection.Name)]
public sealed class AdScriptTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every run starts with an empty device folder
    /// and the log holds only that test's events.
    /// </summary>
    private readonly string device = Directory.CreateTempSubdirectory("pelko-ads-").FullName;

    public void Dispose() => Directory.Delete(device, recursive: true);

    [Fact]
    public void A_rewarded_video_watched_to_the_end_shows_the_congratulations_with_the_new_total()
    {
        var (code, dumps, errors) = Run("""
            timeout 30
            wait 3
            dump
            tap RewardedVideoButton
            until Watch to the end to earn spins
            dump
            wait 15.1
            tap Video.close
            until CONGRATULATIONS!
            wait 1
            dump
            """);

        Assert.True(code == 0, errors);
        // The starting count is read from the first dump rather than assumed, and the later totals
        // are checked relative to it.
        var before = int.Parse(Widgets(dumps[0])["Spin.spinsLeft"]!, System.Globalization.CultureInfo.InvariantCulture);
        // The system list names what is shown over the game: the video while it plays, and nothing
        // once it is closed.
        Assert.Equal(["video rewardedVideo"], dumps[1].GetProperty("system").EnumerateArray().Select(e => e.GetString()));
        var after = Widgets(dumps[2]);
        Assert.Empty(dumps[2].GetProperty("system").EnumerateArray());
        // The number of spins won may be any digits in the text, but the total must have grown by
        // exactly one: with 5 spins before, the popup must say 6, and so must the counter below.
        Assert.Matches($"^You got ([0-9]+) free spins!\nYou now have a total of {before + 1} spins.$", after["PopupPanel.information"]);
        Assert.Equal((before + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), after["Spin.spinsLeft"]);
        Assert.True(after.ContainsKey("PopupBanner.ad") && after.ContainsKey("AdSpace"), "the popup's banner has loaded over its space");

        var events = AnalyticsEvents();
        // The whole list is compared in order, so one extra, missing or moved event fails the
        // test.
        Assert.Equal(["login", "unity_rewardedvideo_impression", "unity_rewardedvideo_completion", "earn_virtual_currency", "inmobi_popup_impression"], events);
    }

    [Fact]
    public void An_offerwall_task_is_credited_through_the_backend_and_the_next_login_shows_it()
    {
        var (code, dumps, errors) = Run("""
            timeout 30
            wait 4
            dump
            tap OfferwallButton
            until EARN FREE SPINS
            dump
            tap Offerwall.task1
            until spins are on their way
            tap Offerwall.close
            wait 2
            dump
            """);

        Assert.True(code == 0, errors);
        var before = int.Parse(Widgets(dumps[0])["Spin.spinsLeft"]!, System.Globalization.CultureInfo.InvariantCulture);
        // The authoring environment has no phone toasts: the videos' readiness and the offerwall's hint stay silent.
        Assert.All(dumps, dump => Assert.Empty(dump.GetProperty("toasts").EnumerateArray()));
        Assert.Equal(["offerwall SpinReward"], dumps[1].GetProperty("system").EnumerateArray().Select(e => e.GetString()));
        // The task is worth five spins: a count of 5 in the first dump must read 10 in the last.
        Assert.Equal((before + 5).ToString(System.Globalization.CultureInfo.InvariantCulture), Widgets(dumps[2])["Spin.spinsLeft"]);
        Assert.Contains("tapjoy_offerwall_impression", AnalyticsEvents());
    }

    [Fact]
    public void On_the_phone_the_game_shows_the_bottom_banner_and_counts_its_impression_and_click()
    {
        // The raw string opens with a blank line, which supplies the line break between the last
        // command of ToTheGame and the first one here.
        var (code, dumps, errors) = Run(SpinFlowScriptTests.ToTheGame + """

            timeout 30
            until Rewarded Video is Ready.
            wait 1
            dump
            tap Banner.bottom
            wait 0.5
            """, editor: false);

        Assert.True(code == 0, errors);
        // Single also demands that the run wrote exactly one dump, so ToTheGame must not write any
        // itself.
        Assert.True(Widgets(Assert.Single(dumps)).ContainsKey("Banner.bottom"));
        var events = AnalyticsEvents();
        Assert.Equal(1, events.Count(e => e == "startapp_banner_impression"));
        Assert.Equal(1, events.Count(e => e == "startapp_banner_click"));
        // The click must be logged after the impression; the two counts above make sure that each
        // index points at the only event of its name.
        Assert.True(events.IndexOf("startapp_banner_impression") < events.IndexOf("startapp_banner_click"));
    }

    /// <summary>
    /// The log holds one JSON object per line, and lines of a kind other than event are passed
    /// over. File order is kept, which the order checks rely on.
    /// </summary>
    private List<string> AnalyticsEvents()
        => File.ReadAllLines(Path.Combine(device, "analytics.jsonl"))
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Where(e => e.GetProperty("kind").GetString() == "event")
            .Select(e => e.GetProperty("name").GetString()!)
            .ToList();

    private static Dictionary<string, string?> Widgets(JsonElement dump)
    {
        var widgets = new Dictionary<string, string?>();
        foreach (var widget in dump.GetProperty("widgets").EnumerateArray())
        {
            // Several widgets can share a name; the first one in the dump wins and the later ones
            // are ignored. A widget without text is kept with null, so ContainsKey still tells
            // that it is present.
            widgets.TryAdd(widget.GetProperty("name").GetString()!, widget.TryGetProperty("text", out var text) ? text.GetString() : null);
        }

        return widgets;
    }

    private (int Code, List<JsonElement> Dumps, string Errors) Run(string script, bool editor = true)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        // The dash after --script goes with the reader passed below, which supplies the script in
        // place of a file. Without --editor the run begins before the game, so such a script must
        // first walk through the opening screens.
        var code = DesktopProgram.Run(
            editor ? ["--headless", "--editor", "--script", "-", "--device", device] : ["--headless", "--script", "-", "--device", device],
            new StringReader(script),
            output,
            errors,
            _ => null);
        // Each non-empty output line must be a complete JSON document; anything else printed there
        // would make the parse throw. Clone detaches the element from its document, so it stays
        // valid on its own.
        var dumps = output.ToString()
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => JsonDocument.Parse(line).RootElement.Clone())
            .ToList();
        return (code, dumps, errors.ToString());
    }
}

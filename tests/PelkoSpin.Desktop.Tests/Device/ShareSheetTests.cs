/*
 * Tests sharing at two levels. The first class shares content directly through the fixture's share
 * sheet service and checks the sheet's widgets, the app hooks, the clipboard and the saved
 * picture. The second runs the whole program by script, from the game's own share button to the
 * sheet, and also looks at the winners board filled by the backend. Both work on a device folder
 * of their own that is removed when the test ends.
 */
using System.Text.Json;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Engine;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Tests.Device;

public sealed class ShareSheetTests : IDisposable
{
    private readonly DeviceFixture fixture = new();

    private IShareSheet Sheet => fixture.Game.Services.Get<IShareSheet>();

    /// <summary>
    /// Saved pictures land in the device's storage folder under the name given with the share, here
    /// the one set by the Picture helper.
    /// </summary>
    private string SavedPath => fixture.PathOf("storage", "Pictures", "torvix_highscore.png");

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void A_text_share_takes_the_app_away_shows_the_text_and_copies_it()
    {
        Sheet.Share(new ShareContent("Share PELKO Spin", "PELKO Spin", "https://site.test/spin.html"));
        // A frame has to run before the sheet's widgets are read or tapped.
        fixture.Frames(1);

        Assert.Equal(["unfocus", "paused"], fixture.AppHooks);
        Assert.Equal(["share text/plain"], fixture.Phone.SystemShown);
        Assert.Equal("https://site.test/spin.html", fixture.Widget("ShareSheet.text").GetComponent<Text>()!.Content);
        Assert.Equal("Share PELKO Spin", fixture.Widget("ShareSheet.title").GetComponent<Text>()!.Content);
        // Without a picture in the content, the sheet offers neither a preview nor a save button.
        Assert.False(fixture.Shows("ShareSheet.save"));
        Assert.False(fixture.Shows("ShareSheet.picture"));

        fixture.Tap("ShareSheet.copy");
        Assert.Equal("https://site.test/spin.html", fixture.Phone.ShareSheet.Clipboard.Text);
        Assert.Equal(["Copied to the clipboard."], fixture.Phone.Toasts);

        fixture.Tap("ShareSheet.close");
        Assert.Empty(fixture.Phone.SystemShown);
        Assert.Equal(["unfocus", "paused", "focus", "resumed"], fixture.AppHooks);
    }

    /// <summary>
    /// A pull of 60 springs back and one of 200 closes, so the limit lies somewhere between them.
    /// </summary>
    [Theory]
    [InlineData(60f, true)]
    [InlineData(200f, false)]
    public void The_sheet_follows_its_grab_band_down_and_closes_when_pulled_far_enough(float pull, bool stays)
    {
        Sheet.Share(new ShareContent("t", "s", "x"));
        fixture.Frames(1);
        // The transform is fetched while the sheet is open and kept, because its position is read
        // again after the sheet may have closed.
        var sheet = fixture.Widget("ShareSheetPanel").Transform;
        var top = sheet.WorldPosition.Y;

        var grip = fixture.Widget("ShareSheetGrip").Transform.WorldPosition;
        fixture.Game.Input.PressPointer(grip);
        fixture.Frames(1);
        fixture.Game.Input.MovePointer(grip + new System.Numerics.Vector2(0f, pull));
        fixture.Frames(1);
        // While held, the panel moves one to one with the pointer; the last argument compares to
        // one decimal place.
        Assert.Equal(top + pull, sheet.WorldPosition.Y, 1);
        fixture.Game.Input.ReleasePointer(grip + new System.Numerics.Vector2(0f, pull));
        // Thirty frames give the panel time to settle after the release.
        fixture.Frames(30);

        Assert.Equal(stays, fixture.Phone.SystemShown.Count == 1);
        // The panel ends at its starting height in both cases, so a sheet that was pulled shut is
        // back in place for the next share.
        Assert.Equal(top, sheet.WorldPosition.Y, 1);
    }

    [Fact]
    public void The_back_key_closes_the_sheet_and_brings_the_app_back()
    {
        Sheet.Share(new ShareContent("t", "s", "x"));
        fixture.Frames(1);

        fixture.Game.Input.PressKey(KeyCode.Back);
        fixture.Frames(1);

        Assert.Empty(fixture.Phone.SystemShown);
        Assert.Equal(["unfocus", "paused", "focus", "resumed"], fixture.AppHooks);
    }

    [Fact]
    public void Save_picture_writes_the_shared_picture_as_a_png_and_a_later_share_replaces_it()
    {
        Sheet.Share(Picture(Color.White));
        fixture.Frames(1);
        Assert.Equal(["share image/png"], fixture.Phone.SystemShown);
        Assert.True(fixture.Shows("ShareSheet.picture"));

        fixture.Tap("ShareSheet.save");
        fixture.Frames(2);
        var first = Texture2D.Decode(File.ReadAllBytes(SavedPath));
        // Width and height differ on purpose, so swapped dimensions would be noticed.
        Assert.Equal((3, 5), (first.Width, first.Height));
        // The first byte of the pixels tells the two pictures apart: 255 for white here, 0 for
        // black after the second save.
        Assert.Equal(255, first.Pixels[0]);
        Assert.Contains("Picture saved to Pictures/torvix_highscore.png", fixture.Phone.Toasts);

        fixture.Tap("ShareSheet.close");
        Sheet.Share(Picture(Color.Black));
        fixture.Frames(1);
        fixture.Tap("ShareSheet.save");
        fixture.Frames(2);

        var second = Texture2D.Decode(File.ReadAllBytes(SavedPath));
        Assert.Equal(0, second.Pixels[0]);
        // Saving under the same name overwrites the earlier picture and leaves no numbered copy or
        // temporary file beside it.
        Assert.Equal(["torvix_highscore.png"], Directory.GetFiles(Path.GetDirectoryName(SavedPath)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_picture_that_cannot_be_saved_is_reported_and_the_sheet_stays_usable()
    {
        Directory.CreateDirectory(fixture.PathOf("storage"));
        // A file with the folder's name makes it impossible to create the Pictures folder, so the
        // save fails on any platform.
        File.WriteAllText(fixture.PathOf("storage", "Pictures"), "a file where the folder should be");
        Sheet.Share(Picture(Color.White));
        fixture.Frames(1);

        fixture.Tap("ShareSheet.save");
        fixture.Frames(3);

        Assert.Equal(["The picture could not be saved."], fixture.Phone.Toasts);
        // The failed save must not close the sheet or bring the app back; the user can still close
        // it in the usual way.
        Assert.Equal(["share image/png"], fixture.Phone.SystemShown);
        fixture.Tap("ShareSheet.close");
        Assert.Empty(fixture.Phone.SystemShown);
    }

    [Theory]
    [InlineData("../escape.png")]
    [InlineData("sub/picture.png")]
    [InlineData("picture.jpg")]
    [InlineData(".png")]
    [InlineData(null)]
    public void A_picture_without_a_plain_png_name_is_refused_before_anything_shows(string? name)
    {
        // Only the name changes, so it alone causes the refusal. The cases are a path that climbs
        // out, a subfolder, another extension, an extension without a name, and no name at all.
        var content = Picture(Color.White) with { PictureName = name };

        Assert.Throws<PlatformException>(() => Sheet.Share(content));

        Assert.Empty(fixture.Phone.SystemShown);
        // No hooks means that the content is checked before the app is sent to the background.
        Assert.Empty(fixture.AppHooks);
    }

    private static ShareContent Picture(Color color) => new("Share your high score", "Beat me", "Get the app")
    {
        Picture = Texture2D.Solid(3, 5, color),
        PictureName = "torvix_highscore.png",
    };
}

/// <summary>The app's sharing, help links and winners board on the simulated phone, run by script against the embedded backend.</summary>
[Collection(ProgramRunCollection.Name)]
public sealed class SharingScriptTests : IDisposable
{
    /// <summary>
    /// Continues from the game screen. The first dump is taken with the share sheet open, the
    /// second with the winners board showing. In between, the screenshot button is expected to
    /// report that this headless run cannot capture the screen.
    /// </summary>
    private const string ShareAndLook = """
        timeout 40
        until SPINS
        wait 2
        tap ShareButton
        dump
        tap ShareSheet.copy
        tap ShareSheet.close
        wait 2.1
        tap ScreenshotButton
        until The screen could not be captured.
        tap WinnersButton
        wait 0.3
        dump
        """;

    private readonly string device = Directory.CreateTempSubdirectory("pelko-share-").FullName;

    public void Dispose() => Directory.Delete(device, recursive: true);

    [Fact]
    public void The_text_share_opens_the_phone_s_sheet_and_the_winners_board_is_filled_from_the_backend()
    {
        var output = new StringWriter();
        var errors = new StringWriter();

        // The product site is set on the command line, and the shared link asserted below is that
        // address followed by /spin.html.
        var code = DesktopProgram.Run(
            ["--headless", "--script", "-", "--device", device, "--PelkoSpin:ProductSite=https://site.pelko.test"],
            new StringReader(SpinFlowScriptTests.ToTheGame + "\n" + ShareAndLook),
            output,
            errors,
            _ => null);

        Assert.True(code == 0, errors.ToString());
        var dumps = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => JsonDocument.Parse(line).RootElement).ToList();
        Assert.Equal(["share text/plain"], dumps[0].GetProperty("system").EnumerateArray().Select(e => e.GetString()));
        Assert.Contains(Texts(dumps[0], "ShareSheet.text"), text => text == "https://site.pelko.test/spin.html");
        // The sheet was closed before the second dump, so no system screen may be left over the
        // game.
        Assert.Empty(dumps[1].GetProperty("system").EnumerateArray());
        var names = Texts(dumps[1], "UserBoard.nameText");
        Assert.Equal(10, names.Count);
        // A space in each of the ten names suggests rows filled with full names instead of blank
        // or placeholder text.
        Assert.All(names, name => Assert.Contains(' ', name));
    }

    /// <summary>
    /// Board rows share one widget name, so this collects all matches in dump order instead of
    /// expecting a single one. Widgets without a text property are skipped.
    /// </summary>
    private static List<string> Texts(JsonElement dump, string widget)
        => dump.GetProperty("widgets").EnumerateArray()
            .Where(w => w.GetProperty("name").GetString() == widget && w.TryGetProperty("text", out _))
            .Select(w => w.GetProperty("text").GetString()!)
            .ToList();
}

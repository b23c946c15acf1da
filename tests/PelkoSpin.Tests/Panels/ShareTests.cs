/*
 * Drives the share and screenshot buttons of a whole game scene against a recording share sheet,
 * and checks what is handed over, when a further share is accepted and what the player is told
 * when sharing fails. The fixture's callback registers the sheet; its Share then takes the app's
 * focus and pauses the game, and Close gives both back, which is what lets a running share finish.
 * One class runs as a phone and the other with the phone marked as the editor. Both belong to the
 * global state collection, so they do not run in parallel with each other, because a test here
 * replaces the process-wide BuildConfig settings.
 */
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.Tests.Foundation;
using PelkoSpin.Tests.GameSession;
using PelkoSpin.UI;

namespace PelkoSpin.Tests.Panels;

[Collection(GlobalStateCollection.Name)]
public sealed class ShareTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the sheet exists when the fixture's
    /// callback captures it.
    /// </summary>
    private readonly RecordingShareSheet sheet = new();
    private readonly GameSceneFixture fixture;

    public ShareTests()
    {
        fixture = new GameSceneFixture(f =>
        {
            sheet.Game = f.Game;
            f.Game.Services.Register<IShareSheet>(sheet);
        });
    }

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void The_text_share_sends_the_product_site_s_spin_page_once_until_the_app_is_back()
    {
        // BuildConfig is shared by the whole process, so the settings are kept here and put back
        // in the finally block even when an assert fails. The copy changes the product site alone.
        var before = BuildConfig.Settings;
        BuildConfig.Configure(before with { ProductSite = "https://site.pelko.test" });
        try
        {
            fixture.Frames(2);
            var share = fixture.Find<Button>("ShareButton");

            // Three taps, two at once and one a few frames later, must give a single share,
            // because the sheet is still open and the button is still processing.
            fixture.Tap(share);
            fixture.Tap(share);
            fixture.Frames(3);
            fixture.Tap(share);

            var shared = Assert.Single(sheet.Shared);
            Assert.Equal(new ShareContent("Share PELKO Spin", "PELKO Spin", "https://site.pelko.test/spin.html"), shared);
            Assert.Equal("text/plain", shared.MimeType);
            Assert.True(fixture.Find<NativeShare>("ShareButton").IsProcessing);

            // Closing the sheet returns focus and ends the pause. The frames that follow let the
            // button notice it, after which a new tap shares again.
            sheet.Close();
            fixture.Frames(2);
            Assert.False(fixture.Find<NativeShare>("ShareButton").IsProcessing);
            fixture.Tap(share);
            Assert.Equal(2, sheet.Shared.Count);
        }
        finally
        {
            BuildConfig.Configure(before);
        }
    }

    [Fact]
    public void The_screenshot_share_sends_the_captured_screen_under_one_name_with_the_challenge()
    {
        var shot = Texture2D.Solid(6, 10, Color.White);
        fixture.Frames(2);
        var button = fixture.Find<Button>("ScreenshotButton");
        fixture.Test.ScreenPicture = shot;

        fixture.Tap(button);
        fixture.Tap(button);
        // The capture takes longer than these 20 frames, so nothing may be shared yet; 20 more are
        // enough for it to arrive. The second tap falls inside that wait and must not start
        // another share.
        CaptureFrames(shot, 20);
        Assert.Empty(sheet.Shared);
        CaptureFrames(shot, 20);

        var shared = Assert.Single(sheet.Shared);
        Assert.Equal("Share your high score", shared.Title);
        Assert.Equal("I challenge you to beat my high score in Torvix", shared.Subject);
        Assert.Equal(
            "I challenge you to beat my high score in Torvix. . Get the Torvix app from the link below. \nCheers\n\n" + BuildConfig.Settings.StoreLink,
            shared.Text);
        Assert.Equal("image/png", shared.MimeType);
        Assert.Equal("torvix_highscore.png", shared.PictureName);
        // Compared by reference: the sheet receives the very texture that was on the screen.
        Assert.Same(shot, shared.Picture);

        sheet.Close();
        CaptureFrames(shot, 2);
        // A second share after the first has ended uses the same picture name again, with no
        // counter or time added to it.
        fixture.Tap(button);
        CaptureFrames(shot, 40);
        Assert.Equal(2, sheet.Shared.Count);
        Assert.Equal("torvix_highscore.png", sheet.Shared[1].PictureName);
    }

    [Fact]
    public void A_screen_that_cannot_be_captured_is_reported_and_shares_nothing()
    {
        fixture.Frames(2);
        var button = fixture.Find<Button>("ScreenshotButton");

        // ScreenPicture is left unset here, which is what makes the capture fail. The share must
        // then end by itself, since no sheet opens that could be closed.
        fixture.Tap(button);
        fixture.Seconds(1);

        Assert.Empty(sheet.Shared);
        Assert.Contains("The screen could not be captured.", fixture.Toast.Shown);
        Assert.False(fixture.Find<NativeScreenshot>("ScreenshotButton").IsProcessing);
    }

    [Fact]
    public void A_phone_without_a_share_sheet_says_so_and_the_share_ends()
    {
        // The sheet throws before it records anything or takes the focus, so the app never leaves
        // the foreground. The button has to leave its processing state through the exception, not
        // through a return of focus.
        sheet.Fails = true;
        fixture.Frames(2);

        fixture.Tap("ShareButton");
        fixture.Frames(2);

        Assert.Contains("Sharing is not available on this device.", fixture.Toast.Shown);
        Assert.False(fixture.Find<NativeShare>("ShareButton").IsProcessing);
    }

    [Theory]
    [InlineData("SocialButton", null)]
    [InlineData("TasksButton", null)]
    [InlineData("LeaderboardButton", "WinnersButton")]
    public void The_unavailable_features_answer_with_the_coming_soon_toast(string button, string? panel)
    {
        fixture.Frames(2);
        // A named panel button is tapped first and given 0.2 seconds, so that the button under
        // test can be reached; null means it can be tapped straight away.
        if (panel is not null)
        {
            fixture.Tap(panel);
            fixture.Seconds(0.2);
        }

        fixture.Tap(button);

        // The whole list is compared, so a second toast for the same tap would fail the test too.
        Assert.Equal(["This feature is coming soon."], fixture.Toast.Shown);
    }

    /// <summary>Frames whose drawn screen is <paramref name="shot"/>.</summary>
    private void CaptureFrames(Texture2D shot, int count)
    {
        fixture.Test.ScreenPicture = shot;
        fixture.Frames(count);
    }
}

[Collection(GlobalStateCollection.Name)]
public sealed class EditorShareTests : IDisposable
{
    private readonly RecordingShareSheet sheet = new();
    private readonly GameSceneFixture fixture;

    public EditorShareTests()
    {
        fixture = new GameSceneFixture(f =>
        {
            // Marked inside the callback, together with the sheet's registration, so the setting
            // belongs to the fixture's setup and not to a later step of the test.
            f.Phone.IsEditor = true;
            sheet.Game = f.Game;
            f.Game.Services.Register<IShareSheet>(sheet);
        });
    }

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void In_the_authoring_environment_the_text_share_ends_without_a_sheet_and_the_screenshot_never_starts()
    {
        fixture.Frames(2);

        // A picture is on offer, so a missing screenshot share comes from the editor setting and
        // not from a failed capture, which would also have raised a toast.
        fixture.Test.ScreenPicture = Texture2D.Solid(6, 10, Color.White);

        fixture.Tap("ShareButton");
        fixture.Tap("ScreenshotButton");
        fixture.Frames(2);

        Assert.False(fixture.Find<NativeShare>("ShareButton").IsProcessing);
        Assert.False(fixture.Find<NativeScreenshot>("ScreenshotButton").IsProcessing);
        Assert.Empty(sheet.Shared);
        Assert.Empty(fixture.Toast.Shown);
    }
}

/// <summary>A share sheet that records what it is given and takes the app's focus like the phone's.</summary>
internal sealed class RecordingShareSheet : IShareSheet
{
    /// <summary>
    /// Has to be set before the first Share or Close, as both use it without a null check.
    /// </summary>
    public Engine.Game? Game { get; set; }

    public List<ShareContent> Shared { get; } = [];

    public bool Fails { get; set; }

    public void Share(ShareContent content)
    {
        // Failing comes first, so a refused share leaves neither a record nor a change of focus or
        // pause.
        if (Fails)
        {
            throw new PlatformException("no share sheet");
        }

        Shared.Add(content);
        Game!.SetFocus(false);
        Game.SetPaused(true);
    }

    public void Close()
    {
        Game!.SetFocus(true);
        Game.SetPaused(false);
    }
}

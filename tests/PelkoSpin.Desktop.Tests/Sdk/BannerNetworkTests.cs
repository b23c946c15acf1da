/*
 * Drives the bottom banner and the popup banner through SdkFixture, where a delay passes by
 * stepping frames rather than by waiting. Each test sets delays or fail rates, subscribes
 * callbacks that add a line to a list, advances time and compares the list. Comparing whole lists
 * means that a missing, extra or reordered callback fails the test too.
 */
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Tests.Sdk;

public sealed class BannerNetworkTests
{
    [Fact]
    public void A_bottom_banner_shows_after_its_delay_and_reports_a_tap_as_a_click()
    {
        using var sdk = new SdkFixture(("Banner:LoadDelaySeconds", "1"));
        var heard = new List<string>();
        var banner = sdk.Banners.CreateBanner();
        banner.Shown += () => heard.Add("shown");
        banner.Clicked += () => heard.Add("clicked");
        banner.FailedToLoad += message => heard.Add("failed " + message);

        banner.Show(BannerPosition.Bottom, null);
        // At 60 frames a second this is 54 frames, short of the 1 second delay. The 0.2 seconds
        // below add 12, which makes 66 and passes it.
        sdk.Seconds(0.9);
        Assert.False(sdk.Shows("Banner.bottom"));
        sdk.Seconds(0.2);
        Assert.True(sdk.Shows("Banner.bottom"));
        sdk.Tap("Banner.bottom");
        sdk.Frames(1);

        Assert.Equal(["shown", "clicked"], heard);
        // The tap is reported without the app losing focus or being paused.
        Assert.Empty(sdk.AppHooks);
    }

    [Fact]
    public void A_bottom_banner_that_fails_stays_hidden_and_says_why()
    {
        // A rate of 1 makes the load fail for certain, so the result does not hang on a random
        // draw.
        using var sdk = new SdkFixture(("Banner:FailRate", "1"));
        var heard = new List<string>();
        var banner = sdk.Banners.CreateBanner();
        banner.Shown += () => heard.Add("shown");
        banner.FailedToLoad += message => heard.Add("failed " + message);

        banner.Show(BannerPosition.Bottom, null);
        sdk.Seconds(2);

        Assert.Equal(["failed No fill"], heard);
        Assert.False(sdk.Shows("Banner.bottom"));
    }

    [Fact]
    public void An_offline_phone_loads_no_banner_of_either_kind()
    {
        using var sdk = new SdkFixture(("Banner:LoadDelaySeconds", "0.2"), ("PopupBanner:LoadDelaySeconds", "0.2"));
        // Set before either load starts, so both kinds must report the missing network instead of
        // filling.
        sdk.Phone.SetAirplaneMode(true);
        var heard = new List<string>();
        var banner = sdk.Banners.CreateBanner();
        banner.Shown += () => heard.Add("shown");
        banner.FailedToLoad += message => heard.Add("failed " + message);
        var (popup, popupHeard) = Popup(sdk);

        banner.Show(BannerPosition.Bottom, null);
        popup.Load();
        sdk.Seconds(1);

        Assert.Equal(["failed No network connection"], heard);
        Assert.Equal(["failed No network connection"], popupHeard);
        Assert.False(sdk.Shows("Banner.bottom") || sdk.Shows("PopupBanner.ad"));
    }

    [Fact]
    public void A_bottom_banner_goes_away_with_the_scene_it_was_made_in()
    {
        using var sdk = new SdkFixture(("Banner:LoadDelaySeconds", "0"));
        sdk.Banners.CreateBanner().Show(BannerPosition.Bottom, null);
        sdk.Frames(2);
        Assert.True(sdk.Shows("Banner.bottom"));

        // The banner is neither hidden nor destroyed by the test, so the change of scene is what
        // must remove it.
        sdk.Game.Scenes.Register("Other", scene => scene.CreateObject("Other"));
        sdk.Game.Scenes.LoadSceneImmediate("Other");
        sdk.Frames(2);

        Assert.False(sdk.Shows("Banner.bottom"));
    }

    [Fact]
    public void A_popup_banner_loads_centred_and_a_tap_takes_the_user_out_of_the_app()
    {
        using var sdk = new SdkFixture(("PopupBanner:LoadDelaySeconds", "0.5"));
        var (banner, heard) = Popup(sdk);

        banner.Load();
        sdk.Seconds(0.6);
        Assert.Equal(["loaded", "displayed"], heard);
        var shown = sdk.Game.SystemLayer.AllObjects().Single(o => o.Name == "PopupBanner.ad" && o.ActiveInHierarchy);
        // The size is the 320 by 50 asked for in Popup, centred on (270, 480): 270 - 160 = 110 and
        // 480 - 25 = 455.
        Assert.Equal((110f, 455f, 320f, 50f), shown.Transform.ScreenBounds());

        sdk.Tap("PopupBanner.ad");
        sdk.Frames(1);
        // The order matters: the click comes first, then leaving the app, and the dismissal last.
        Assert.Equal(["loaded", "displayed", "interaction click", "left", "dismissed"], heard);
    }

    [Fact]
    public void A_popup_banner_that_fails_reports_the_error_text()
    {
        using var sdk = new SdkFixture(("PopupBanner:FailRate", "1"));
        var (banner, heard) = Popup(sdk);

        banner.Load();
        sdk.Seconds(1);

        // The number in the message is the placement id that Popup passes in.
        Assert.Equal(["failed No ad available for placement 1565012345678"], heard);
        Assert.False(sdk.Shows("PopupBanner.ad"));
    }

    [Fact]
    public void A_popup_banner_destroyed_while_loading_raises_nothing_and_disappears()
    {
        using var sdk = new SdkFixture(("PopupBanner:LoadDelaySeconds", "0.5"));
        var (banner, heard) = Popup(sdk);

        banner.Load();
        // This is 27 of the 30 frames the load takes, so Destroy lands just before the end. The
        // second that follows gives a late callback time to show up.
        sdk.Seconds(0.45);
        banner.Destroy();
        sdk.Seconds(1);

        Assert.Empty(heard);
        Assert.False(sdk.Shows("PopupBanner.ad"));
    }

    /// <summary>
    /// Subscribes before anything loads and returns the live list, which keeps growing as callbacks
    /// arrive.
    /// </summary>
    private static (IPopupBanner Banner, List<string> Heard) Popup(SdkFixture sdk)
    {
        var heard = new List<string>();
        var banner = sdk.PopupBanners.CreateBanner("1565012345678", 320, 50, PopupBannerPosition.Centered);
        banner.LoadSucceeded += () => heard.Add("loaded");
        banner.LoadFailed += error => heard.Add("failed " + error);
        banner.Displayed += () => heard.Add("displayed");
        banner.Dismissed += () => heard.Add("dismissed");
        banner.Interaction += message => heard.Add("interaction " + message);
        banner.UserLeftApplication += () => heard.Add("left");
        return (banner, heard);
    }
}

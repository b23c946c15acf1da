/*
 * Checks the ad coordinator on a whole game screen: which listener sits in which slot, and how the
 * bottom and centred banners are driven. Each test builds its own GameScreen, acts through rig.Ads
 * or raises events on a test network, then reads what the rig recorded. Building the rig already
 * starts the scene, so the listeners, the consent call and the bottom banner are there before a
 * test does anything.
 */
using PelkoSpin.Ads;
using PelkoSpin.Platform;
using PelkoSpin.Tests.GameSession;

namespace PelkoSpin.Tests.Ads;

public sealed class AdControllerTests
{
    [Fact]
    public void The_video_components_register_in_their_slots_and_the_banner_slot_stays_empty()
    {
        using var rig = new GameScreen();

        Assert.Same(rig.Rv, rig.Ads.RvAdListener);
        Assert.Same(rig.Interstitial, rig.Ads.IsAdListener);
        Assert.Null(rig.Ads.BnAdListener);
    }

    /// <summary>
    /// The cast value 3, with an empty filled, expects no slot to change: both video slots keep the
    /// rig's components and the banner slot stays null.
    /// </summary>
    [Theory]
    [InlineData(AdCallback.ListenTo.RewardedVideo, "rv")]
    [InlineData(AdCallback.ListenTo.Interstitial, "is")]
    [InlineData(AdCallback.ListenTo.Banner, "bn")]
    [InlineData((AdCallback.ListenTo)3, "")]
    public void A_registration_fills_only_the_slot_of_its_kind(AdCallback.ListenTo listenTo, string filled)
    {
        using var rig = new GameScreen();
        // This listener implements all three interfaces, so only the kind passed in can decide
        // which slot it fills.
        var listener = new AnyListener();

        rig.Ads.SetListener(listenTo, listener);

        Assert.Equal(filled == "rv" ? listener : rig.Rv, rig.Ads.RvAdListener);
        Assert.Equal(filled == "is" ? listener : rig.Interstitial, rig.Ads.IsAdListener);
        Assert.Equal(filled == "bn" ? listener : null, rig.Ads.BnAdListener);
    }

    [Fact]
    public void A_null_listener_empties_the_slot_and_one_of_another_kind_changes_nothing()
    {
        using var rig = new GameScreen();

        // The rewarded video component is no interstitial listener, so the slot must keep its old
        // one rather than become null; only an explicit null empties a slot.
        rig.Ads.SetListener(AdCallback.ListenTo.Interstitial, rig.Rv);
        Assert.Same(rig.Interstitial, rig.Ads.IsAdListener);

        rig.Ads.SetListener(AdCallback.ListenTo.RewardedVideo, null);
        Assert.Null(rig.Ads.RvAdListener);
    }

    [Fact]
    public void The_bottom_banner_gives_consent_then_shows_at_the_bottom_with_no_tag()
    {
        using var rig = new GameScreen();

        // The last value is the consent time in milliseconds: 250, which the timestamp theory
        // below gets from 0.25 s after the epoch.
        Assert.Equal([("pas", false, 250L)], rig.Banners.Consents);
        var banner = Assert.Single(rig.Banners.Banners);
        Assert.Equal([(BannerPosition.Bottom, (string?)null)], banner.Shows);
    }

    [Fact]
    public void A_banner_shown_then_clicked_sends_one_impression_and_one_click()
    {
        using var rig = new GameScreen();
        var banner = rig.Banners.Banners[0];

        banner.RaiseShown();
        banner.RaiseClicked();

        Assert.Equal(["startapp_banner_impression", "startapp_banner_click"], rig.Analytics.Events);
    }

    [Fact]
    public void A_banner_that_fails_to_load_sends_nothing_and_shows_nothing()
    {
        using var rig = new GameScreen();

        rig.Banners.Banners[0].RaiseFailed("no fill");

        Assert.Empty(rig.Analytics.Events);
        Assert.Empty(rig.Toast.Shown);
        Assert.Empty(rig.Popup.Shown);
    }

    [Fact]
    public void The_authoring_environment_makes_no_consent_call_and_no_banner()
    {
        using var rig = new GameScreen(editor: true);

        Assert.Empty(rig.Banners.Consents);
        Assert.Empty(rig.Banners.Banners);
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 0.0019999 s is 1.9999 ms and must give 1, not 2.
    /// </summary>
    [Theory]
    [InlineData(0.25, 250)]
    [InlineData(0.0019999, 1)]
    [InlineData(1700000000.123456, 1700000000123)]
    public void The_consent_timestamp_counts_whole_milliseconds_since_1970(double seconds, long expected)
        => Assert.Equal(expected, AdController.ConsentTimestamp(DateTimeOffset.UnixEpoch.AddTicks((long)(seconds * TimeSpan.TicksPerSecond))));

    [Fact]
    public void Before_the_first_login_no_video_is_left_and_a_press_gives_only_the_limit_toast()
    {
        using var rig = new GameScreen();

        // The count is zero until a login sets it, and the press is refused on that count, so the
        // toast names the limit rather than a video that is not ready.
        Assert.Equal(0, rig.Ads.GetRemainingRv);
        rig.Ads.ShowRewardedVideo();

        Assert.Equal([PelkoSpin.Foundation.Helper.Message.RV_LIMIT], rig.Toast.Shown);
        Assert.Empty(rig.Video.Shows);
    }

    [Fact]
    public void The_centred_banner_follows_the_coordinator()
    {
        using var rig = new GameScreen();

        rig.Ads.ShowCenteredBanner(true);
        rig.Ads.ShowCenteredBanner(false);

        // The starting call of the network is recorded in the same list and is filtered out here;
        // true then accounts for create and load, false for destroy.
        Assert.Equal(["create", "load", "destroy"], rig.PopupBanners.Calls.Where(c => !c.StartsWith("init", StringComparison.Ordinal)));
    }

    private sealed class AnyListener : AdCallback.IRewardedVideo, AdCallback.IInterstitial, AdCallback.IBanner
    {
        public void AdCompleted()
        {
        }

        public void AdFailed(AdCallback.AdFailed adFailed)
        {
        }

        public void AdError()
        {
        }

        public void Shown()
        {
        }
    }
}

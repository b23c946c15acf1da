/*
 * Checks the popup banner's life from creation to destruction, and the hiding of a native ad view.
 * The tests call ShowBanner and KillBanner on the component, raise loaded, clicked and failed
 * events on the banners the fake network handed out, and read its call list, the ad space, the log
 * and the analytics. Showing only creates and loads a banner; the space appears and the impression
 * is sent when the loaded event arrives.
 */
using PelkoSpin.Ads;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.Tests.GameSession;

namespace PelkoSpin.Tests.Ads;

public sealed class PopupBannerTests
{
    [Fact]
    public void The_network_is_started_with_the_account_and_each_banner_is_320_by_50_centred()
    {
        using var rig = new GameScreen();

        rig.Inmobi.ShowBanner();

        // The network must be started before a banner is created, so init is the first call on
        // record.
        Assert.Equal("init " + AdNetwork.Inmobi.Account_Id, rig.PopupBanners.Calls[0]);
        Assert.Equal((AdNetwork.Inmobi.Banner_Placement_Id, 320, 50, PopupBannerPosition.Centered), rig.PopupBanners.LastCreated);
    }

    [Fact]
    public void Hiding_before_the_banner_loads_leaves_no_banner_a_hidden_space_and_no_impression()
    {
        using var rig = new GameScreen();

        rig.Inmobi.ShowBanner();
        rig.Inmobi.KillBanner();
        // The load finishes after the banner was killed. Its handlers have been detached by then,
        // so the late event can neither reveal the space nor count an impression.
        rig.PopupBanners.Banners[0].RaiseLoaded();

        Assert.True(rig.PopupBanners.Banners[0].Destroyed);
        Assert.False(rig.PopupBanners.Banners[0].HasSubscribers);
        Assert.False(rig.AdSpace.ActiveSelf);
        Assert.Empty(rig.Analytics.Events);
    }

    [Fact]
    public void A_second_popup_destroys_the_first_banner_before_creating_its_own()
    {
        using var rig = new GameScreen();

        rig.Inmobi.ShowBanner();
        rig.Inmobi.ShowBanner();

        // Skip(1) drops the init call. The destroy between the two pairs shows that two banners
        // never exist side by side.
        Assert.Equal(["create", "load", "destroy", "create", "load"], rig.PopupBanners.Calls.Skip(1));
    }

    [Fact]
    public void A_loaded_banner_shows_its_space_and_sends_one_impression_and_following_it_one_click()
    {
        using var rig = new GameScreen();

        rig.Inmobi.ShowBanner();
        var banner = rig.PopupBanners.Banners[0];
        banner.RaiseLoaded();
        Assert.True(rig.AdSpace.ActiveSelf);
        // The click is raised after the load, so the events must come in that order, impression
        // first.
        banner.RaiseClickedThrough();

        Assert.Equal(["inmobi_popup_impression", "inmobi_popup_click"], rig.Analytics.Events);
        Assert.Contains(rig.Log.Lines, line => line.Contains("interaction: click", StringComparison.Ordinal));
    }

    [Fact]
    public void A_banner_that_fails_leaves_the_space_hidden_and_logs_the_error()
    {
        using var rig = new GameScreen();

        rig.Inmobi.ShowBanner();
        rig.PopupBanners.Banners[0].RaiseFailed("no fill");

        Assert.False(rig.AdSpace.ActiveSelf);
        Assert.Empty(rig.Analytics.Events);
        Assert.Contains(rig.Log.Lines, line => line.EndsWith("no fill", StringComparison.Ordinal));
    }

    [Fact]
    public void Leaving_the_scene_destroys_the_banner()
    {
        using var rig = new GameScreen();
        rig.Inmobi.ShowBanner();

        rig.Game.Scenes.Register("Empty", scene => scene.CreateObject("Nothing"));
        // Activating another scene takes down the one that owns the component, and no KillBanner
        // call is made here: the teardown alone must destroy the banner.
        rig.Game.Scenes.LoadSceneImmediate("Empty");
        rig.Frames(2);

        Assert.True(rig.PopupBanners.Banners[0].Destroyed);
    }

    [Fact]
    public void A_native_view_hidden_loses_its_title_and_shows_again_with_an_empty_one()
    {
        using var rig = new GameScreen();
        var view = rig.Game.Scenes.ActiveScene!.CreateObject("NativeAd");
        var native = view.AddComponent<NativeAd>();
        native.AdTitleText = view.CreateChild("NativeAd.adTitleText").AddComponent<Text>();
        native.Cover = view.CreateChild("NativeAd.coverImage").AddComponent<Image>();
        native.SetAdTitle("Play Pelko Quiz");
        var cover = Texture2D.Solid(2, 2, Color.White);
        native.CoverImage(cover);

        // Hiding clears the title but keeps the cover picture. Showing again restores nothing, so
        // a caller has to set the title anew.
        native.SetActive(false);
        Assert.False(native.IsActive);
        Assert.Equal(string.Empty, native.AdTitleText.Content);

        native.SetActive(true);
        Assert.True(native.IsActive);
        Assert.Equal(string.Empty, native.AdTitleText.Content);
        Assert.Same(cover, native.Cover.Sprite);
    }
}

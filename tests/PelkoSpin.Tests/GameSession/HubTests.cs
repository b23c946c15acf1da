/*
 * Follows the game's hub through opening the scene, failing the entry check and coming back from
 * the background. Each test shapes the fake phone or backend, sends focus and pause changes to the
 * game, runs a few frames, and then looks at the active scene, the dim panel and the requests the
 * server saw. One request means the first login alone, two mean that the session was refreshed.
 */
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.GameSession;
using PelkoSpin.Startup;

namespace PelkoSpin.Tests.GameSession;

public sealed class HubTests : IDisposable
{
    private GameSceneFixture? fixture;

    /// <summary>
    /// Builds a default screen on first use. A test that needs its own phone or backend must assign
    /// the field first, and GoToBackground then works on that one.
    /// </summary>
    private GameSceneFixture Fixture => fixture ??= new GameSceneFixture();

    public void Dispose() => fixture?.Dispose();

    [Fact]
    public void The_game_scene_is_marked_reached_even_when_the_first_login_fails()
    {
        fixture = new GameSceneFixture(f => f.Server.Unreachable());

        fixture.Frames(3);

        Assert.Equal("false", fixture.Phone.Prefs[Helper.Prefs.FIRST_OPEN]);
        Assert.Equal("SNAP!", fixture.Find<Text>("PopupPanel.title").Content);
    }

    [Theory]
    [InlineData("no main app")]
    [InlineData("no permission")]
    [InlineData("no device file")]
    [InlineData("no identifier")]
    public void A_failed_entry_check_clears_the_device_id_and_goes_back_to_verification(string fault)
    {
        fixture = new GameSceneFixture(f => Break(f.Phone, fault));

        // The id is already cleared once the scene is built, before the test runs frames; the
        // change to Verification needs those frames.
        Assert.Equal(Helper.Code.EMPTY_STRING, fixture.Hub.Key!.DeviceId);
        fixture.Frames(4);

        Assert.Equal("Verification", fixture.Game.Scenes.ActiveScene!.Name);
    }

    [Fact]
    public void Returning_from_the_background_verifies_again_and_refreshes_the_session()
    {
        Fixture.Frames(3);
        // Another id than at the start, so the second request shows that the file was read again:
        // its device_id header is the part between the underscores.
        Fixture.Phone.DeviceFileText = """{"generated":"pk_fedcba9876543210_2026"}""";
        GoToBackground();

        Fixture.Game.SetFocus(true);

        // Regaining focus is enough to start the refresh and to end the paused state, before
        // SetPaused(false) arrives.
        Assert.Equal("REFRESHING YOUR SESSION", Fixture.Find<Text>("DimPanel.messageText").Content);
        Assert.True(Fixture.Hub.DimController!.IsPanelActive);
        Assert.False(Fixture.Hub.Paused);
        Fixture.Game.SetPaused(false);
        Fixture.Frames(3);
        Assert.Equal(2, Fixture.Server.Seen.Count);
        Assert.Equal("fedcba9876543210", Fixture.Server.Seen[1].Header("device_id"));
        Assert.False(Fixture.Hub.DimController.IsPanelActive);
    }

    [Fact]
    public void Returning_after_the_device_file_was_removed_loads_verification_and_stays_paused()
    {
        Fixture.Frames(3);
        GoToBackground();
        Fixture.Phone.DeviceFileText = null;

        Fixture.Game.SetFocus(true);

        Assert.True(Fixture.Hub.Paused);
        Fixture.Game.SetPaused(false);
        Fixture.Frames(4);
        Assert.Equal("Verification", Fixture.Game.Scenes.ActiveScene!.Name);
        // The single request is the first login: a failed check on return sends no refresh.
        Assert.Single(Fixture.Server.Seen);
    }

    [Fact]
    public void Focus_lost_and_regained_without_going_to_the_background_refreshes_nothing()
    {
        Fixture.Frames(3);

        // Without SetPaused(true) the hub does not count as having been away, so regaining focus
        // starts no new login.
        Fixture.Game.SetFocus(false);
        Fixture.Game.SetFocus(true);
        Fixture.Frames(3);

        Assert.Single(Fixture.Server.Seen);
        Assert.False(Fixture.Hub.DimController!.IsPanelActive);
    }

    [Fact]
    public void In_the_authoring_environment_the_scene_opens_without_a_device_file()
    {
        fixture = new GameSceneFixture(f =>
        {
            f.Phone.IsEditor = true;
            f.Phone.DeviceFileText = null;
        });

        fixture.Frames(3);

        Assert.Equal("Game", fixture.Game.Scenes.ActiveScene!.Name);
        Assert.Equal(BuildConfig.Settings.DevelopmentDeviceId, fixture.Server.Seen[0].Header("device_id"));
        Assert.False(fixture.Hub.DimController!.IsPanelActive);
    }

    [Fact]
    public void In_the_authoring_environment_a_return_from_the_background_refreshes_without_a_device_check()
    {
        fixture = new GameSceneFixture(f =>
        {
            f.Phone.IsEditor = true;
            // The same missing file would lead to Verification on a phone, so staying in Game
            // shows that the editor setting skips the check.
            f.Phone.DeviceFileText = null;
        });
        fixture.Frames(3);
        GoToBackground();

        fixture.Game.SetFocus(true);

        Assert.False(fixture.Hub.Paused);
        Assert.Equal("REFRESHING YOUR SESSION", fixture.Find<Text>("DimPanel.messageText").Content);
        fixture.Game.SetPaused(false);
        fixture.Frames(4);
        Assert.Equal("Game", fixture.Game.Scenes.ActiveScene!.Name);
        Assert.Equal(2, fixture.Server.Seen.Count);
        Assert.False(fixture.Hub.DimController!.IsPanelActive);
    }

    private static void Break(Startup.FakePhone phone, string fault)
    {
        switch (fault)
        {
            case "no main app": phone.Installed.Clear(); break;
            case "no permission": phone.Granted.Remove(GameUtil.STORAGE_PERMISSION); break;
            case "no device file": phone.DeviceFileText = null; break;
            // Covers "no identifier": the file exists, but nothing stands between its two
            // underscores. A misspelt fault name would also end up here.
            default: phone.DeviceFileText = """{"generated":"pk__2026"}"""; break;
        }
    }

    /// <summary>
    /// Focus goes before the pause, and the return in the tests runs focus first as well. The
    /// assertion makes sure that the hub is paused before a test goes on.
    /// </summary>
    private void GoToBackground()
    {
        Fixture.Game.SetFocus(false);
        Fixture.Game.SetPaused(true);
        Assert.True(Fixture.Hub.Paused);
    }
}

using PelkoSpin.Engine;

namespace PelkoSpin.Tests.GameSession;

/// <summary>A finished game screen lets go of the class-wide events it subscribed to.</summary>
public sealed class TeardownTests
{
    [Fact]
    public void A_return_to_the_app_refreshes_only_the_live_game_screen_after_earlier_ones_were_torn_down()
    {
        var earlier = new List<(GameSceneFixture Fixture, GameObject Popup, int Seen)>();
        for (var i = 0; i < 3; i++)
        {
            var fixture = new GameSceneFixture();
            fixture.Seconds(1);
            var popup = fixture.Named("PopupPanel.canvas");
            fixture.Dispose();
            earlier.Add((fixture, popup, fixture.Server.Seen.Count));
        }

        using var live = new GameSceneFixture();
        live.Seconds(1);
        var logins = live.Server.Seen.Count;

        live.Game.SetFocus(false);
        live.Game.SetPaused(true);
        live.Frames(2);
        live.Game.SetFocus(true);
        live.Game.SetPaused(false);
        live.Seconds(1);

        Assert.Equal(logins + 1, live.Server.Seen.Count);
        Assert.Empty(live.Errors);

        // A screen still listening would have sent a login through its closed client: a failure popup.
        earlier.ForEach(e => e.Fixture.Frames(5));
        Assert.All(earlier, e => Assert.False(e.Popup.ActiveSelf));
        Assert.All(earlier, e => Assert.Equal(e.Seen, e.Fixture.Server.Seen.Count));
        Assert.All(earlier, e => Assert.Empty(e.Fixture.Errors));
    }
}

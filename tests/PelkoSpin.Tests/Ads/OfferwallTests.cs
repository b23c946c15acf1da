/*
 * Checks the offerwall component against a fake network whose events the tests raise by hand.
 * Building the GameScreen starts the component, which connects; a successful connection creates
 * the placement and sends its first content request. From there the tests press the button or
 * raise loaded, dismissed, reward and failure events, and count requests, shows, toasts and
 * analytics events. Placements[0] exists only after the connection was raised, so that call comes
 * first.
 */
using PelkoSpin.Foundation;
using PelkoSpin.Tests.GameSession;

namespace PelkoSpin.Tests.Ads;

public sealed class OfferwallTests
{
    [Fact]
    public void Starting_connects_with_the_sdk_key_and_a_connection_creates_the_placement_and_asks_for_content()
    {
        using var rig = new GameScreen();

        Assert.Equal([AdNetwork.Tapjoy.SDK_Key], rig.Offerwall.Connects);
        rig.Offerwall.RaiseConnected(true);

        var placement = Assert.Single(rig.Offerwall.Placements);
        Assert.Equal("SpinReward", placement.Name);
        Assert.Equal(1, placement.Requests);
    }

    [Fact]
    public void A_press_before_the_content_has_loaded_says_not_ready_and_asks_again()
    {
        using var rig = new GameScreen();
        rig.Offerwall.RaiseConnected(true);

        rig.OfferwallComponent.OnRequestOfferWall();

        Assert.Equal([Helper.Message.NOT_READY_OW], rig.Toast.Shown);
        // One request came from the connection and the second from this press; nothing is shown
        // because no loaded event was raised.
        Assert.Equal(2, rig.Offerwall.Placements[0].Requests);
        Assert.Equal(0, rig.Offerwall.Placements[0].ShowsAsked);
    }

    [Fact]
    public void A_press_with_content_ready_toasts_first_then_shows_it_and_the_display_sends_one_impression()
    {
        using var rig = new GameScreen();
        rig.Offerwall.RaiseConnected(true);
        var placement = rig.Offerwall.Placements[0];
        rig.Offerwall.RaiseLoaded(placement);

        rig.OfferwallComponent.OnRequestOfferWall();

        Assert.Equal([Helper.Message.COMPLETE_TASKS], rig.Toast.Shown);
        Assert.Equal(1, placement.ShowsAsked);
        Assert.Equal(["tapjoy_offerwall_impression"], rig.Analytics.Events);
    }

    [Fact]
    public void Closing_the_offerwall_asks_for_new_content_at_once_and_a_reward_grants_nothing()
    {
        using var rig = new GameScreen();
        rig.Offerwall.RaiseConnected(true);
        var placement = rig.Offerwall.Placements[0];

        // The reward is raised before the dismissal, so if it granted spins or called the server,
        // the checks below would see it.
        rig.Offerwall.RaiseReward(placement);
        rig.Offerwall.RaiseDismissed(placement);

        // One request from the connection and one from the dismissal; the reward adds none.
        Assert.Equal(2, placement.Requests);
        Assert.Equal("0", rig.SpinsLeft.Content);
        Assert.Empty(rig.Server.Seen);
    }

    [Fact]
    public void A_failed_content_request_toasts_the_network_error()
    {
        using var rig = new GameScreen();
        rig.Offerwall.RaiseConnected(true);

        rig.Offerwall.RaiseRequestFailed(rig.Offerwall.Placements[0], "No offers for this user");

        Assert.Equal(["No offers for this user"], rig.Toast.Shown);
    }

    [Fact]
    public void After_a_failed_connection_the_placement_comes_ten_seconds_later_without_a_request()
    {
        using var rig = new GameScreen();

        rig.Offerwall.RaiseConnected(false);
        // At 1/60 s a frame, 540 frames are 9 s, still short of the ten-second delay. The 66
        // frames that follow bring the total to 606, or 10.1 s, just past it.
        rig.Frames(9 * 60);
        Assert.Empty(rig.Offerwall.Placements);
        rig.Frames(61 + 5);

        var placement = Assert.Single(rig.Offerwall.Placements);
        Assert.Equal(0, placement.Requests);
        // The single connect is the one made at start: the delay leads to a placement, not to
        // another attempt to connect.
        Assert.Single(rig.Offerwall.Connects);
        Assert.Empty(rig.Toast.Shown);
    }

    [Fact]
    public void A_disabled_offerwall_ignores_the_network_until_enabled_again()
    {
        using var rig = new GameScreen();
        rig.OfferwallComponent.Enabled = false;

        rig.Offerwall.RaiseConnected(true);
        Assert.Empty(rig.Offerwall.Placements);

        rig.OfferwallComponent.Enabled = true;
        // The event raised while disabled is not made up for on enabling, so the connection has to
        // be raised again for a placement to appear.
        rig.Offerwall.RaiseConnected(true);
        Assert.Single(rig.Offerwall.Placements);
    }

    [Fact]
    public void A_network_connected_by_an_earlier_scene_gets_its_placement_at_start()
    {
        // The callback marks the network as connected before the component starts, so it skips
        // connecting and goes straight to the placement and its first request.
        using var rig = new GameScreen(services: game => ((FakeOfferwallNetwork)game.Services.Get<PelkoSpin.Platform.IOfferwallNetwork>()).IsConnected = true);

        Assert.Empty(rig.Offerwall.Connects);
        Assert.Equal(1, Assert.Single(rig.Offerwall.Placements).Requests);
    }
}

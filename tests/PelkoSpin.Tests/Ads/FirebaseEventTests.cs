/*
 * Checks how FirebaseEvent turns game happenings into analytics calls, comparing the text lines
 * kept by RecordingAnalyticsService, which also fix their order. The user id comes from the static
 * Player.Instance, so the constructor installs a known player and Dispose puts the previous one
 * back around every test.
 */
using PelkoSpin.Ads;
using PelkoSpin.Api;
using PelkoSpin.Tests.Foundation;

namespace PelkoSpin.Tests.Ads;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters because
/// Player.Instance is shared by the whole process.
/// </summary>
[Collection(GlobalStateCollection.Name)]
public sealed class FirebaseEventTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so this captures the player before it
    /// is replaced.
    /// </summary>
    private readonly Player? before = Player.Instance;
    private readonly RecordingAnalyticsService analytics = new();
    private readonly FirebaseEvent events;

    public FirebaseEventTests()
    {
        events = new FirebaseEvent(analytics);
        Player.Instance = new Player("spin-42", "grace@example.com", "Grace", "Hopper");
    }

    public void Dispose() => Player.Instance = before;

    [Theory]
    [InlineData("offerwall", "impression", "tapjoy", "tapjoy_offerwall_impression")]
    [InlineData("banner", "click", "startapp", "startapp_banner_click")]
    [InlineData("rewardedvideo", "completion", "unity", "unity_rewardedvideo_completion")]
    public void An_engagement_is_one_event_named_network_type_engagement_with_only_the_user_id(string type, string engagement, string network, string name)
    {
        // The arguments go type, engagement, network, while the name starts with the network:
        // "banner", "click", "startapp" gives startapp_banner_click.
        events.Engagement(type, engagement, network);

        Assert.Equal([$"event {name}(user_id=spin-42)"], analytics.Calls);
        Assert.Equal("spin-42", analytics.Events[0].Parameters[0].Text);
    }

    [Fact]
    public void A_spin_turned_into_a_reward_spends_one_spin_then_earns_the_pelko()
    {
        events.EarnPelkoUseSpins(5);

        Assert.Equal(
            [
                "event spend_virtual_currency(value=1, virtual_currency_name=spins, user_id=spin-42)",
                "event earn_virtual_currency(value=5, virtual_currency_name=pelko, user_id=spin-42)",
            ],
            analytics.Calls);
        // The recorded line prints 1 the same way for text and number, so these two asserts prove
        // that the value was sent as a number.
        Assert.Null(analytics.Events[0].Parameters[0].Text);
        Assert.Equal(1L, analytics.Events[0].Parameters[0].Number);
    }

    [Fact]
    public void A_login_sets_the_user_property_and_id_before_the_login_event()
    {
        events.Login("12");

        Assert.Equal(
            ["property user_id=spin-42", "user spin-42", "event login(spins=12, user_id=spin-42)"],
            analytics.Calls);
    }

    [Fact]
    public void Before_the_first_login_events_go_out_without_a_user_id_and_nothing_fails()
    {
        // Without a player the user_id parameter is dropped rather than sent empty, and Login also
        // skips the property and user id calls.
        Player.Instance = null;

        events.Engagement("popup", "impression", "inmobi");
        events.EarnCurrency(3, "spins");
        events.Login("0");

        Assert.Equal(
            ["event inmobi_popup_impression()", "event earn_virtual_currency(value=3, virtual_currency_name=spins)", "event login(spins=0)"],
            analytics.Calls);
    }
}

/*
 * Follows the rating panel from the chosen stars to the rating sent and the end of the flow. Open
 * logs in, enables the panel and shows it; Panel then finds its stars and its message field. Rate
 * sends the rating while the overlay is up, so the tests wait for the overlay to go before they
 * read the request and the panels. A low rating ends the flow at once, whereas four stars lead to
 * the store panel first. The end is announced through a static event, which CountCompletions
 * listens to until the screen is disposed.
 */
using System.Text.Json;
using PelkoSpin.Foundation;
using PelkoSpin.GameSession;
using PelkoSpin.Tests.GameSession;
using PelkoSpin.Tests.Spin;
using static PelkoSpin.Tests.GameSession.GameScreen;

namespace PelkoSpin.Tests.Rating;

public sealed class RateUsControllerTests
{
    private const string RatePath = "/spin/rate";

    /// <summary>
    /// Distances start at the first star. A finger let go 100 to the left of it still rates 1 and
    /// not 0, and 400 to the right rates 5.
    /// </summary>
    [Theory]
    [InlineData(240f, "4")]
    [InlineData(400f, "5")]
    [InlineData(-100f, "1")]
    [InlineData(100f, "2")]
    public void A_finger_slid_across_the_stars_lights_them_as_it_goes_and_rates_where_it_is_let_go(float distance, string rating)
    {
        using var rig = Open();

        rig.Drag("Star1", new System.Numerics.Vector2(distance, 0f));

        var stars = Panel(rig).Stars;
        Assert.Equal(rating, stars.Rating);
        // Stars are numbered from 0 to 4, and as many must be lit as the rating says, so "4" means
        // four lit stars.
        Assert.Equal(int.Parse(rating, System.Globalization.CultureInfo.InvariantCulture), Enumerable.Range(0, 5).Count(stars.IsLit));
    }

    [Fact]
    public void Submitting_untouched_stars_sends_five_stars_without_a_message()
    {
        using var rig = Open();
        rig.Answer(RatePath, Json(("authentication", "t9")));

        rig.RateUs.Rate();
        // No frame has run since the call, so the overlay has to come up within Rate itself.
        Assert.True(rig.Dim.IsActive);
        Assert.Equal("SUBMITTING YOUR RATING", rig.Dim.MessageText!.Content);
        rig.RunUntil(() => !rig.Dim.IsActive);

        using var body = JsonDocument.Parse(rig.Server.Seen.Single().Body);
        Assert.Equal("5", body.RootElement.GetProperty("rating").GetString());
        // The message is sent as an empty text and not left out; GetProperty would throw if it
        // were missing.
        Assert.Equal(string.Empty, body.RootElement.GetProperty("message").GetString());
        Assert.Equal(rig.Phone.VersionName, body.RootElement.GetProperty("version").GetString());
    }

    [Fact]
    public void Three_stars_carry_the_message_and_end_the_flow_without_the_store()
    {
        using var rig = Open();
        var completions = CountCompletions(rig);
        rig.Answer(RatePath, Json(("authentication", "t9")));
        Panel(rig).Stars.Colorize(3);
        Panel(rig).Message.Text = "More prizes please";

        rig.RateUs.Rate();
        rig.RunUntil(() => !rig.Dim.IsActive);

        using var body = JsonDocument.Parse(rig.Server.Seen.Single().Body);
        Assert.Equal("3", body.RootElement.GetProperty("rating").GetString());
        Assert.Equal("More prizes please", body.RootElement.GetProperty("message").GetString());
        Assert.False(rig.RateUs.RateUsPanel!.IsActive);
        Assert.False(rig.RateUs.RateToStorePanel!.IsActive);
        // Three stars close the whole flow: both panels are gone, adverts are allowed again, the
        // end is announced once and the button that opens the panel disappears.
        Assert.True(rig.RateUs.CanShowAd);
        Assert.Equal(1, completions());
        Assert.False(rig.RateUs.RateUsButton!.ActiveSelf);
    }

    [Fact]
    public void Going_from_three_to_four_stars_sends_no_message_and_offers_the_store()
    {
        using var rig = Open();
        var completions = CountCompletions(rig);
        rig.Answer(RatePath, Json(("authentication", "t9")));
        // The text is typed while three stars allow a message, and then the fourth star takes that
        // away. The text still in the field must not be sent.
        Panel(rig).Stars.Colorize(3);
        Panel(rig).Message.Text = "hidden soon";
        Panel(rig).Stars.Colorize(4);

        rig.RateUs.Rate();
        rig.RunUntil(() => !rig.Dim.IsActive);

        using var body = JsonDocument.Parse(rig.Server.Seen.Single().Body);
        Assert.Equal(string.Empty, body.RootElement.GetProperty("message").GetString());
        Assert.False(rig.RateUs.RateUsPanel!.IsActive);
        Assert.True(rig.RateUs.RateToStorePanel!.IsActive);
        // The store panel is still part of the flow, so adverts stay held back and no end is
        // announced until RateToStore closes it.
        Assert.False(rig.RateUs.CanShowAd);
        Assert.Equal(0, completions());

        rig.RateUs.RateToStore();

        Assert.False(rig.RateUs.RateToStorePanel.IsActive);
        Assert.Equal(1, completions());
        Assert.Equal(["market://details?id=com.pelko.spin"], rig.Phone.OpenedUrls);
    }

    [Fact]
    public void A_rejected_rating_keeps_the_panel_open_with_its_stars_and_message()
    {
        using var rig = Open();
        var completions = CountCompletions(rig);
        // The accepted answers in these tests carry an authentication value. An empty object has
        // none and counts as a rejection, even though the request itself went through.
        rig.Answer(RatePath, "{}");
        Panel(rig).Stars.Colorize(2);
        Panel(rig).Message.Text = "laggy";

        rig.RateUs.Rate();
        rig.RunUntil(() => !rig.Dim.IsActive);

        Assert.Equal(["There was a problem submitting your rating."], rig.Toast.Shown);
        Assert.True(rig.RateUs.RateUsPanel!.IsActive);
        // Stars and message survive the rejection, so the player can submit again without filling
        // them in anew.
        Assert.Equal("2", rig.RateUs.RateUsPanel.Rating);
        Assert.Equal("laggy", rig.RateUs.RateUsPanel.Message);
        Assert.Equal(0, completions());
        Assert.True(rig.RateUs.RateUsButton!.ActiveSelf);
    }

    [Fact]
    public void No_stars_ask_for_a_rating_and_send_nothing()
    {
        using var rig = Open();
        Panel(rig).Stars.Colorize(0);

        rig.RateUs.Rate();
        // Gives a request sent by mistake two frames to reach the server before the test checks
        // that there is none.
        rig.Frames(2);

        Assert.Equal(["Please choose a rating."], rig.Toast.Shown);
        Assert.Empty(rig.Server.Seen);
        Assert.False(rig.Dim.IsActive);
    }

    [Fact]
    public void A_flow_opened_without_adverts_ends_without_announcing_it()
    {
        // Opened without adverts, the flow closes its panel in the same way but does not raise the
        // event.
        using var rig = Open(showAds: false);
        var completions = CountCompletions(rig);
        rig.Answer(RatePath, Json(("authentication", "t9")));
        Panel(rig).Stars.Colorize(1);

        rig.RateUs.Rate();
        rig.RunUntil(() => !rig.Dim.IsActive);

        Assert.False(rig.RateUs.RateUsPanel!.IsActive);
        Assert.Equal(0, completions());
    }

    [Fact]
    public void After_a_rating_a_prize_no_longer_offers_the_panel()
    {
        using var rig = Open();
        rig.Answer(RatePath, Json(("authentication", "t9")));
        rig.RateUs.Rate();
        rig.RunUntil(() => !rig.Dim.IsActive);
        // The untouched stars rate five, so the flow is closed here before the spin; otherwise it
        // could still be under way when the prize is won.
        rig.RateUs.CloseRateUs();
        rig.Answer("/spin/start", StartAnswer(50));
        rig.Answer("/spin/end", EndAnswer());

        rig.Tap("SpinButton");
        rig.RunUntil(() => rig.Popup.Shown.Count > 0);
        rig.Popup.Press();

        // Open switched the rating offer on and the spin wins a prize, which would normally bring
        // the panel up. The rating already given is what holds it back.
        Assert.False(rig.RateUs.RateUsPanel!.IsActive);
    }

    /// <summary>
    /// Leaves a logged-in screen with three spins and the rating panel open, after one frame has
    /// run. The caller disposes it.
    /// </summary>
    private static GameScreen Open(bool showAds = true)
    {
        var rig = new GameScreen();
        rig.LoggedIn(spins: 3);
        rig.Spin.ShowRating(true);
        rig.RateUs.EnableRateUs(true);
        rig.RateUs.ShowRateUs(showAds);
        rig.Frames(1);
        return rig;
    }

    private static (StarFiller Stars, Engine.InputField Message) Panel(GameScreen rig)
    {
        var panel = rig.RateUs.RateUsPanel!.GameObject;
        // The message field is searched for among inactive objects too, because it is hidden when
        // the stars do not ask for a message.
        return (panel.GetComponentInChildren<StarFiller>()!, panel.GetComponentInChildren<Engine.InputField>(includeInactive: true)!);
    }

    /// <summary>
    /// Returns a function and not a number, so that a test reads the count as it stands at the time
    /// of the call. The event is static, so the handler is removed when the screen is disposed;
    /// left in place, it would go on counting the flows of later tests.
    /// </summary>
    private static Func<int> CountCompletions(GameScreen rig)
    {
        var count = 0;
        void Count() => count++;
        RateUsController.OnRateUsCompleted += Count;
        rig.Disposed += () => RateUsController.OnRateUsCompleted -= Count;
        return () => count;
    }
}

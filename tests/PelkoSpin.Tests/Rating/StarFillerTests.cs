/*
 * Tests the rating panel together with its stars and message field, without the controller or a
 * server. The fixture builds the three in a small scene and leaves the panel hidden; Show
 * activates it and runs a frame, after which the panel reacts to Colorize. The panel listens to
 * the stars only while it is active, so most cases call Show before choosing any.
 */
using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.Tests.Spin;
using EngineGame = PelkoSpin.Engine.Game;

namespace PelkoSpin.Tests.Rating;

public sealed class StarFillerTests
{
    [Fact]
    public void Five_stars_are_chosen_when_the_panel_first_shows_and_the_message_field_stays_hidden()
    {
        var panel = RatingPanelFixture.Build();

        panel.Show();

        Assert.Equal("5", panel.Panel.Rating);
        Assert.All(Enumerable.Range(0, 5), i => Assert.True(panel.Stars.IsLit(i)));
        Assert.False(panel.Message.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The field shows from zero to three stars and hides above that. Six is out of range: no star
    /// lights up, yet the rating still reads 6 and the field is hidden as for any value above
    /// three.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(3, 3, true)]
    [InlineData(4, 4, false)]
    [InlineData(0, 0, true)]
    [InlineData(6, 0, false)]
    public void Choosing_stars_lights_that_many_and_asks_for_a_message_up_to_three(int rating, int lit, bool messageShown)
    {
        var panel = RatingPanelFixture.Build();
        panel.Show();

        panel.Stars.Colorize(rating);

        Assert.Equal(rating.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.Panel.Rating);
        Assert.Equal(lit, Enumerable.Range(0, 5).Count(panel.Stars.IsLit));
        Assert.Equal(messageShown, panel.Message.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Clearing matters as well as hiding, since the panel's Message would otherwise still return
    /// the old text.
    /// </summary>
    [Fact]
    public void Going_from_three_to_four_stars_hides_and_clears_the_message()
    {
        var panel = RatingPanelFixture.Build();
        panel.Show();
        panel.Stars.Colorize(3);
        panel.Message.Text = "too many ads";

        panel.Stars.Colorize(4);

        Assert.Equal(string.Empty, panel.Panel.Message);
        Assert.False(panel.Message.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The message field is visible again at the end because two stars are still chosen, so showing
    /// the panel applies the kept rating anew and does not go back to five. The frame between
    /// hiding and showing lets each change take effect separately.
    /// </summary>
    [Fact]
    public void Hiding_the_panel_clears_the_message_but_keeps_the_stars()
    {
        var panel = RatingPanelFixture.Build();
        panel.Show();
        panel.Stars.Colorize(2);
        panel.Message.Text = "meh";

        panel.Panel.SetActive(false);
        panel.Game.Frames(1);
        panel.Panel.SetActive(true);
        panel.Game.Frames(1);

        Assert.Equal(string.Empty, panel.Panel.Message);
        Assert.Equal("2", panel.Panel.Rating);
        Assert.True(panel.Message.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Two stars would bring up the message field on a visible panel, so a field that stays hidden
    /// shows that the handler is gone. No frame runs after hiding, so it has to be removed at once.
    /// </summary>
    [Fact]
    public void A_hidden_panel_no_longer_listens_to_the_stars()
    {
        var panel = RatingPanelFixture.Build();
        panel.Show();
        panel.Panel.SetActive(false);

        panel.Stars.Colorize(2);

        Assert.False(panel.Message.GameObject.ActiveSelf);
    }
}

/// <summary>A rating panel with five stars and a message field, hidden until shown.</summary>
internal sealed class RatingPanelFixture
{
    private RatingPanelFixture(EngineGame game, RateUsPanel panel, StarFiller stars, InputField message)
    {
        Game = game;
        Panel = panel;
        Stars = stars;
        Message = message;
    }

    public EngineGame Game { get; }

    public RateUsPanel Panel { get; }

    public StarFiller Stars { get; }

    public InputField Message { get; }

    /// <summary>
    /// The parts are created inside the scene callback and captured in locals, which are set by the
    /// time NewScene returns. Setup links the panel to its stars and message before its first
    /// frame, and the root is deactivated last, so that frame passes with the panel hidden and the
    /// first Show is a real first showing.
    /// </summary>
    public static RatingPanelFixture Build()
    {
        RateUsPanel? panel = null;
        StarFiller? stars = null;
        InputField? message = null;
        var (game, _) = GameFixture.NewScene(scene =>
        {
            var root = scene.CreateObject("RateUsPanel");
            var row = root.CreateChild("Stars");
            stars = row.AddComponent<StarFiller>();
            var images = Enumerable.Range(1, 5).Select(i => row.CreateChild("Star" + i).AddComponent<Image>()).ToList();
            // No sprites are given, so the tests ask IsLit and never compare images.
            stars.Setup(images, lit: null, unlit: null);
            message = root.CreateChild("RateUsPanel.inputMessage").AddComponent<InputField>();
            message.GameObject.SetActive(false);
            panel = root.AddComponent<RateUsPanel>();
            panel.Setup(null, stars, message);
            root.SetActive(false);
        });
        game.Frames(1);
        return new RatingPanelFixture(game, panel!, stars!, message!);
    }

    public void Show()
    {
        Panel.SetActive(true);
        Game.Frames(1);
    }
}

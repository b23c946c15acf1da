/*
 * Plays whole spins on the game screen against stubbed answers, one won and one lost, and checks
 * the celebration. LoggedIn builds a fixture whose start answer carries the reward and returns it
 * once the login overlay has gone; RunUntil then steps it frame by frame to each awaited state and
 * lets the caller sample on the way. The win test follows one timeline, from the wheel's stop to
 * the popup and its closing, and compares the end with values taken earlier.
 */
using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.Tests.Api.Support;
using PelkoSpin.Tests.GameSession;
using static PelkoSpin.Tests.GameSession.GameScreen;

namespace PelkoSpin.Tests.UI;

/// <summary>A won spin on the real game screen: the sector pulses, a burst flies, the amount counts up in the popup.</summary>
public sealed class WinMomentTests
{
    [Fact]
    public void A_win_pulses_the_sector_bursts_and_counts_the_amount_up_under_the_popups_own_texts()
    {
        using var fixture = LoggedIn(reward: 50);
        var information = fixture.Named("PopupPanel.information").Transform;
        // Taken before the popup opens and compared after it closes: showing the amount must not
        // leave the sentence moved or resized.
        var sentenceAtRest = (information.LocalPosition, information.Size);
        var wheelDimmed = false;
        fixture.Tap("SpinButton");
        var spin = fixture.Find<SpinController>("SpinController");
        // Spinning must have turned true first, or the wait below would end at once.
        fixture.Frames(2);
        RunUntil(fixture, () => !spin.Spinning, () => { });

        var burst = fixture.Find<Particles>("Celebration");
        var winner = fixture.Find<SectorController>("GameController").CurrentHolder!;
        Assert.Equal(50, winner.Sector!.Pko);
        var wedge = winner.GameObject.GetComponentInChildren<Image>()!;
        // Read as the wheel stops, because this is the colour the wedge must return to after
        // pulsing.
        var resting = wedge.Color;
        var colours = new HashSet<Color>();
        RunUntil(fixture, () => fixture.Named("PopupPanel.canvas").ActiveSelf, () =>
        {
            colours.Add(wedge.Color);
            // Or-ing keeps a dimming that lasts only a single frame.
            wheelDimmed |= fixture.Named("DimPanel").ActiveSelf;
        });

        Assert.True(burst.Count > 0, "the burst flies while the popup comes");
        Assert.True(colours.Count > 3, "the winning sector pulses");
        Assert.False(wheelDimmed, "no busy overlay covers the resting wheel when the result comes quickly");
        Assert.Equal("CONGRATULATIONS!", fixture.Find<Text>("PopupPanel.title").Content);
        Assert.Equal("You have won 50 Prepaid Rewards!", fixture.Find<Text>("PopupPanel.information").Content);
        var amount = fixture.Find<Text>("WinAmount");
        Assert.True(amount.GameObject.ActiveInHierarchy);
        // Read as soon as the popup appears, while the count is still below 50; 1.5 seconds later
        // it must have arrived.
        Assert.True(int.Parse(amount.Content, System.Globalization.CultureInfo.InvariantCulture) < 50, "the amount starts low");
        Assert.Contains(burst.Alive.ToArray(), piece => piece.Round);
        Assert.Contains(burst.Alive.ToArray(), piece => !piece.Round);

        // The sentence, then the amount between its coins, then the popup's banner.
        var sentence = fixture.Named("PopupPanel.information").Transform.ScreenBounds();
        var row = fixture.Named("WinAmountRow").Transform.ScreenBounds();
        var ad = fixture.Named("AdSpace").Transform.ScreenBounds();
        var (left, right, number) = (fixture.Named("WinCoinLeft").Transform.ScreenBounds(), fixture.Named("WinCoinRight").Transform.ScreenBounds(), amount.Transform.ScreenBounds());
        // Y grows downwards, so each block must end no lower than the next one starts; touching
        // edges pass.
        Assert.True(sentence.Y + sentence.Height <= row.Y && row.Y + row.Height <= ad.Y, $"sentence {sentence}, amount {row}, ad {ad}");
        Assert.True(left.X + left.Width <= number.X && number.X + number.Width <= right.X, "the amount sits between its coins");

        fixture.Seconds(1.5);
        Assert.Equal("50", amount.Content);
        fixture.Seconds(4);
        Assert.Equal(resting, wedge.Color);
        fixture.Tap("PopupPanel.rightAction");
        fixture.Seconds(0.5);
        Assert.False(fixture.Named("WinAmountRow").ActiveSelf);
        Assert.Equal(sentenceAtRest, (information.LocalPosition, information.Size));
        Assert.Empty(fixture.Errors);
    }

    [Fact]
    public void A_loss_shows_no_amount_and_no_burst()
    {
        using var fixture = LoggedIn(reward: 0);
        fixture.Tap("SpinButton");
        RunUntil(fixture, () => fixture.Named("PopupPanel.canvas").ActiveSelf, () => { });

        // Checked through the hierarchy, since an inactive parent hides the amount even when its
        // own flag is set.
        Assert.False(fixture.Named("WinAmount").ActiveInHierarchy);
        Assert.Equal(0, fixture.Find<Particles>("Celebration").Count);
    }

    private static GameSceneFixture LoggedIn(double reward)
    {
        var fixture = new GameSceneFixture(f => f.Server.Respond = call => StubHandler.Answer(call.Uri.AbsolutePath switch
        {
            "/spin/start" => StartAnswer(reward),
            "/spin/end" => EndAnswer(),
            _ => f.Login.ToJson(),
        }));
        RunUntil(fixture, () => !fixture.Named("DimPanel").ActiveSelf, () => { });
        fixture.Seconds(1);
        return fixture;
    }

    private static void RunUntil(GameSceneFixture fixture, Func<bool> condition, Action eachFrame)
    {
        // The condition is tested before each frame, so nothing is stepped or sampled when it
        // already holds. After 1500 frames the loop gives up, and the assertion below turns that
        // into a test failure.
        for (var i = 0; i < 1500 && !condition(); i++)
        {
            fixture.Frames(1);
            eachFrame();
        }

        Assert.True(condition(), "the awaited state was not reached");
    }
}

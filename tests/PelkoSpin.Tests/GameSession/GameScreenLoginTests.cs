/*
 * Builds the whole game scene with two kinds of login answer, one with the check-in open and one
 * with it counting down, and checks after one second of frames what the user sees. The second has
 * to cover the login and the label's climb to 7 spins.
 */
using PelkoSpin.Engine;
using PelkoSpin.GameSession;

namespace PelkoSpin.Tests.GameSession;

/// <summary>A login on the complete game screen, with the real counter, countdown and chest.</summary>
public class GameScreenLoginTests
{
    /// <summary>
    /// 1,800,000 milliseconds are 30:00, which after the second that runs shows as 29:59.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "CLAIM\nNOW!", "pictures/chest_full.png", true)]
    [InlineData(true, 1_800_000, "29:59", "pictures/chest_closed.png", false)]
    public void The_screen_shows_the_users_wheel_spins_countdown_and_chest_within_a_second(
        bool checkedIn, double timeLeft, string countdown, string chest, bool claimable)
    {
        using var fixture = new GameSceneFixture(f =>
        {
            f.Login.CheckedIn = checkedIn;
            f.Login.TimeLeft = timeLeft;
        });

        fixture.Seconds(1);

        Assert.False(fixture.Hub.DimController!.IsPanelActive);
        // These rewards and the 7 spins below are the defaults of LoginAnswer, as the test sets
        // neither.
        Assert.Equal(["1", "2", "5", "10", "20", "50", "100", "2.5"], Enumerable.Range(1, 8).Select(i => fixture.Find<Text>($"Sector{i}Label").Content));
        Assert.Equal("7", fixture.Find<Text>("Spin.spinsLeft").Content);
        Assert.Equal(countdown, fixture.Find<Text>("Timer.timerText").Content);
        Assert.EndsWith(chest, fixture.Find<global::PelkoSpin.GameSession.CheckIn>("CheckInButton").Shown!.Name, StringComparison.Ordinal);
        Assert.Equal(claimable, fixture.Find<Button>("CheckInButton").Interactable);
        Assert.True(fixture.Find<Button>("SpinButton").Interactable);
        Assert.True(fixture.Named("RateUsButton").ActiveSelf);
        Assert.Empty(fixture.Errors);
    }
}

/*
 * Replaces the game's audio device with a recorder and compares the clip names played by real taps
 * on the game screen. LoggedIn sets up the server answers, waits for the login to finish, empties
 * the record and hands it out together with the fixture. The caller owns that fixture and must
 * dispose of it.
 */
using PelkoSpin.Engine;
using PelkoSpin.Tests.Api.Support;
using PelkoSpin.Tests.GameSession;
using static PelkoSpin.Tests.GameSession.GameScreen;

namespace PelkoSpin.Tests.UI;

/// <summary>What a player hears on the real game screen, recorded at the engine's audio device.</summary>
public sealed class SoundTests
{
    [Theory]
    [InlineData(50, "sounds/win.wav")]
    [InlineData(0, "sounds/lose.wav")]
    public void A_spin_clicks_then_announces_its_outcome_with_the_win_or_the_lose_sound(double reward, string outcome)
    {
        var (fixture, heard) = LoggedIn(reward);
        using var _ = fixture;

        fixture.Tap("SpinButton");
        fixture.RunUntil(() => fixture.Named("PopupPanel.canvas").ActiveSelf);

        // The number of ticks depends on how the wheel turns, so they are taken out before the
        // exact comparison and only their presence is checked.
        var played = heard.Where(s => s != "sounds/tick.wav").ToList();
        Assert.Equal(["sounds/click.wav", outcome], played);
        Assert.Contains("sounds/tick.wav", heard);
    }

    [Fact]
    public void Claiming_the_chest_grants_spins_with_the_coin_sound_and_a_locked_button_makes_no_click()
    {
        // No time left on the timer makes the chest claimable straight after the login.
        var (fixture, heard) = LoggedIn(0, timeLeft: 0);
        using var _ = fixture;

        fixture.Tap("CheckInButton");
        fixture.RunUntil(() => fixture.Named("PopupPanel.canvas").ActiveSelf);
        fixture.Seconds(1);
        Assert.Equal(["sounds/click.wav", "sounds/coin.wav"], heard);

        heard.Clear();
        Assert.False(fixture.Find<Button>("CheckInButton").Interactable);
        // Once claimed, the button is locked, and a tap on it must not even produce the click.
        fixture.Tap("CheckInButton");
        Assert.Empty(heard);
    }

    [Fact]
    public void Opening_and_closing_a_side_panel_whooshes_each_time_it_slides()
    {
        var (fixture, heard) = LoggedIn(0);
        using var _ = fixture;

        fixture.Tap("ProfileButton");
        fixture.Seconds(0.5);
        fixture.Tap("ProfileCloseButton");
        fixture.Seconds(0.5);

        Assert.Equal(["sounds/click.wav", "sounds/whoosh.wav", "sounds/click.wav", "sounds/whoosh.wav"], heard);
    }

    [Fact]
    public void The_first_count_of_spins_after_the_login_is_no_grant()
    {
        var (fixture, heard) = LoggedIn(0);
        using var _ = fixture;

        Assert.DoesNotContain("sounds/coin.wav", heard);
    }

    /// <summary>
    /// The reward decides the answer to /spin/start, and with it win or loss. The default timeLeft
    /// of 1800 leaves the chest still waiting, and any path not listed gets the login answer.
    /// </summary>
    private static (GameSceneFixture Fixture, List<string> Heard) LoggedIn(double reward, int timeLeft = 1800)
    {
        var device = new RecordingAudio();
        var fixture = new GameSceneFixture(f =>
        {
            f.Game.Audio = device;
            f.Login.TimeLeft = timeLeft;
            f.Server.Respond = call => StubHandler.Answer(call.Uri.AbsolutePath switch
            {
                "/spin/start" => StartAnswer(reward),
                "/spin/end" => EndAnswer(),
                "/spin/check-in" => Json(("remaining_spins", 10), ("free_spins", 3), ("authentication", "t5")),
                _ => f.Login.ToJson(),
            });
        });
        fixture.RunUntil(() => !fixture.Named("DimPanel").ActiveSelf);
        fixture.Seconds(1);
        Assert.Empty(fixture.Errors);
        // Drops what was heard during the login. The returned list is the live one, so later
        // sounds appear in it and a test may clear it again.
        device.Played.Clear();
        return (fixture, device.Played);
    }

    private sealed class RecordingAudio : IAudioDevice
    {
        public List<string> Played { get; } = [];

        /// <summary>
        /// Keeps the order of the clips and ignores the volume.
        /// </summary>
        public void Play(AudioClip clip, float volume) => Played.Add(clip.Name);
    }
}

/*
 * Plays a grant of spins through a game scene fed by stubbed server answers and checks what is
 * shown and heard. The constructor wires the sound recorder and the answers, waits out the login
 * and clears the recorded sounds, so each test starts from a resting screen. One test then claims
 * the chest; the other changes the spins in the login answer and waits for the periodic refresh.
 * Checks are tied to moments of the animation, so their order matters.
 */
using System.Numerics;
using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.Scenes;
using PelkoSpin.Tests.Api.Support;
using PelkoSpin.Tests.GameSession;
using PelkoSpin.UI;

namespace PelkoSpin.Tests.UI;

/// <summary>The moment of a grant of spins on the real game screen: "+N", coins into the counter, its bounce and the coin sound.</summary>
public sealed class RewardMomentTests : IDisposable
{
    private readonly RecordingAudio audio = new();
    private readonly GameSceneFixture fixture;

    public RewardMomentTests()
    {
        fixture = new GameSceneFixture(f =>
        {
            f.Game.Audio = audio;
            f.Login.TimeLeft = 0;
            // The check-in gets its own answer; other requests get the login JSON, built anew per
            // call, so a later change to fixture.Login shows at the next refresh.
            f.Server.Respond = call => StubHandler.Answer(call.Uri.AbsolutePath == "/spin/check-in"
                ? """{"remaining_spins":10,"free_spins":3,"authentication":"t5"}"""
                : f.Login.ToJson());
        });
        fixture.RunUntil(() => !fixture.Named("DimPanel").ActiveSelf);
        fixture.Seconds(1);
        audio.Played.Clear();
    }

    private GameObject Label => fixture.Named("RewardMoment.label");

    private Transform Counter => fixture.Named("SpinCounter").Transform;

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void A_claimed_chest_sends_plus_n_up_from_the_chest_and_coins_into_the_counter_which_bounces_as_they_land()
    {
        var chest = fixture.Named("CheckInButton").Transform.WorldPosition;
        var counterIcon = fixture.Named("SpinCounterIcon").Transform.WorldPosition;

        fixture.Tap("CheckInButton");
        fixture.RunUntil(() => Label.ActiveSelf, 120);

        Assert.Equal("+3", Label.GetComponent<Text>()!.Content);
        Assert.True(Vector2.Distance(Label.Transform.WorldPosition, chest) < 30f, "the +N starts at the chest");
        Assert.DoesNotContain("sounds/coin.wav", audio.Played);
        var startY = Label.Transform.WorldPosition.Y;

        // Mid-flight: the label has risen, a coin is on its way between the chest and the counter.
        fixture.Seconds(0.3);
        // Y grows downwards here, so rising means a smaller Y.
        Assert.True(Label.Transform.WorldPosition.Y < startY - 40f, "the +N rises");
        var coin = fixture.Named("RewardMoment.coin1").Transform.WorldPosition;
        Assert.True(Vector2.Distance(coin, counterIcon) < Vector2.Distance(chest, counterIcon), "the first coin flies towards the counter");

        // As the first coin lands: the coin sound and the counter's bounce.
        fixture.RunUntil(() => audio.Played.Contains("sounds/coin.wav"), 60);
        // The sound marks the landing; a few more frames let the scale grow past 1.05 before it is
        // read.
        fixture.Frames(6);
        Assert.True(Counter.LocalScale.X > 1.05f, "the counter bounces");
        Assert.Single(audio.Played, "sounds/coin.wav");

        fixture.Seconds(RewardMoment.RiseSeconds);
        Assert.False(Label.ActiveSelf);
        Assert.False(fixture.Named("RewardMoment.coin1").ActiveSelf);
        Assert.Equal(Vector2.One, Counter.LocalScale);
        Assert.Equal("10", fixture.Find<Text>("Spin.spinsLeft").Content);
    }

    [Fact]
    public void A_grant_seen_at_a_login_starts_from_the_wheel_and_a_count_that_drops_plays_nothing()
    {
        fixture.Login.Spins = 12;
        // The limit is in frames: the refresh interval plus two seconds of slack, divided by the
        // length of one frame.
        fixture.RunUntil(() => Label.ActiveSelf, (int)((LoginController.RefreshSeconds + 2) / GameSceneFixture.Frame));

        // The label shows the difference between counts: 12 now, 7 before.
        Assert.Equal("+5", Label.GetComponent<Text>()!.Content);
        Assert.True(Vector2.Distance(Label.Transform.WorldPosition, WheelSection.WheelCentre) < 30f, "a grant of unknown origin starts at the wheel");

        fixture.Seconds(2);
        audio.Played.Clear();
        fixture.Login.Spins = 4;
        // A full interval, and a second more, lets the drop from 12 to 4 reach the screen; checked
        // sooner, the missing label and sound would prove nothing.
        fixture.Seconds(LoginController.RefreshSeconds);
        fixture.Seconds(1);
        Assert.False(Label.ActiveSelf);
        Assert.DoesNotContain("sounds/coin.wav", audio.Played);
    }

    private sealed class RecordingAudio : IAudioDevice
    {
        public List<string> Played { get; } = [];

        public void Play(AudioClip clip, float volume) => Played.Add(clip.Name);
    }
}

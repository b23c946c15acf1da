/*
 * Drives the real game screen through a fixture and checks what moves on it after a tap on SPIN.
 * LoggedIn builds the screen with canned server answers and runs it until it can be played. Each
 * test then taps, reads texts and transforms, and steps frames until the popup canvas becomes
 * active.
 */
using System.Net;
using PelkoSpin.Engine;
using PelkoSpin.Tests.Api.Support;
using PelkoSpin.Tests.GameSession;
using static PelkoSpin.Tests.GameSession.GameScreen;

namespace PelkoSpin.Tests.Spin;

/// <summary>A spin's first moments on the real game screen: the tap is answered before the backend is.</summary>
public sealed class SpinFeedbackTests
{
    [Fact]
    public void A_tap_on_spin_dips_the_button_and_ticks_the_counter_down_at_once_and_a_failed_start_puts_the_count_back()
    {
        // Only the start call fails. Null for other paths lets LoggedIn fall back to the login
        // answer.
        using var fixture = LoggedIn(call => call == "/spin/start" ? StubHandler.Answer(HttpStatusCode.InternalServerError, "{}") : null);
        var counter = fixture.Find<Text>("Spin.spinsLeft");
        Assert.Equal("7", counter.Content);

        fixture.Tap("SpinButton");

        Assert.Equal("6", counter.Content);
        Assert.True(counter.Transform.LocalScale.X > 1.05f, "the counter pops as it ticks");
        Assert.True(fixture.Named("SpinButton").Transform.LocalScale.X < 0.97f, "SPIN dips under the tap");
        // The popup marks the failed start as handled; the extra half second lets the button's
        // scale settle near 1.
        fixture.RunUntil(() => fixture.Named("PopupPanel.canvas").ActiveSelf);
        fixture.Seconds(0.5);
        Assert.Equal("7", counter.Content);
        Assert.InRange(fixture.Named("SpinButton").Transform.LocalScale.X, 1f, 1.03f);
    }

    [Fact]
    public void The_pointer_kicks_at_the_pegs_a_spin_passes_while_its_sensor_stays_put()
    {
        using var fixture = LoggedIn(call => call switch
        {
            "/spin/start" => StubHandler.Answer(StartAnswer(50)),
            "/spin/end" => StubHandler.Answer(EndAnswer()),
            _ => null,
        });
        var pivot = fixture.Named("HandlePivot").Transform;
        var handle = fixture.Named("Handle").Transform;

        fixture.Tap("SpinButton");
        var kicks = 0;
        var largest = 0f;
        var wasKicked = false;
        // The turn starts gently: the first pegs pass the pointer within its first three seconds.
        for (var frame = 0; frame < 180; frame++)
        {
            fixture.Frames(1);
            largest = MathF.Max(largest, pivot.LocalRotation);
            // Counts upward crossings of 10 degrees, not frames above it: rotations of 4, 12, 15,
            // 6, 11 make two kicks.
            kicks += pivot.LocalRotation > 10f && !wasKicked ? 1 : 0;
            wasKicked = pivot.LocalRotation > 10f;
            // The kick turns only the parent pivot. The handle's own local rotation stays zero on
            // every frame.
            Assert.Equal(0f, handle.LocalRotation);
        }

        Assert.True(kicks >= 3, $"only {kicks} kicks in the first three seconds");
        Assert.InRange(largest, 10f, PelkoSpin.UI.PointerFlick.KickDegrees);
        fixture.RunUntil(() => fixture.Named("PopupPanel.canvas").ActiveSelf);
        Assert.Equal(0f, pivot.LocalRotation);
    }

    /// <summary>
    /// A null from the given function means the login JSON is sent. The caller owns the returned
    /// fixture and disposes it.
    /// </summary>
    private static GameSceneFixture LoggedIn(Func<string, HttpResponseMessage?> answer)
    {
        var fixture = new GameSceneFixture(f =>
        {
            f.Login.CheckedIn = true;
            f.Login.HasRated = true;
            f.Server.Respond = call => answer(call.Uri.AbsolutePath) ?? StubHandler.Answer(f.Login.ToJson());
        });
        // Waits until the dim panel is gone, then one more second, so a test starts from a screen
        // at rest.
        fixture.RunUntil(() => !fixture.Named("DimPanel").ActiveSelf);
        fixture.Seconds(1);
        return fixture;
    }
}

/*
 * Covers what is drawn over the hub: the waiting overlay with its loader, the short animations,
 * the sliding toast and the colours built by ColorUtil. The first test steps a DimPanel by hand to
 * pin its arithmetic, while the others that need a scene run the whole game through
 * GameSceneFixture. An unreachable server keeps the login overlay up for as long as a test needs
 * it. Layout checks compare screen bounds and object order instead of pixels.
 */
using System.Numerics;
using PelkoSpin.Engine;
using PelkoSpin.Engine.Raylib;
using PelkoSpin.Tests.GameSession;
using PelkoSpin.UI;

namespace PelkoSpin.Tests.UI;

public class OverlayTests
{
    [Fact]
    public void The_loader_falls_for_fifty_one_steps_turns_and_rises_back_to_exactly_one()
    {
        DimPanel? panel = null;
        GameFixtureLite.NewScene(scene =>
        {
            var layer = scene.CreateObject("Dim");
            panel = layer.AddComponent<DimPanel>();
            layer.SetActive(false);
        });
        // Holds the fill after each step, so index 49 is the value after the fiftieth step.
        var filled = new List<float>();
        for (var i = 0; i < 51; i++)
        {
            panel!.StepLoader();
            filled.Add(panel!.Filled);
        }

        // Fifty steps of about 0.02 bring the fill from 1 to a hair above zero because of float
        // rounding. It takes the fifty-first step to go below zero and turn the direction.
        Assert.Equal(3.8743019e-7f, filled[49]);
        Assert.False(panel!.Clockwise);
        Assert.True(filled[50] < 0f && filled[50] > -0.021f);

        for (var i = 0; i < 51; i++)
        {
            panel!.StepLoader();
            // The direction holds through the step that reaches the top; only the step after it
            // turns the loader again.
            Assert.True(panel!.Clockwise);
        }

        // Compared without tolerance: from about -0.02, 51 steps of 0.02 must land on 1 itself, so
        // rounding may not build up from one cycle to the next.
        Assert.Equal(1f, panel!.Filled);
        panel!.StepLoader();
        Assert.False(panel.Clockwise);
    }

    [Fact]
    public void The_loader_steps_once_per_hundredth_of_real_time_while_shown_and_resumes_where_it_stopped()
    {
        // No login can succeed against this server, so the overlay closes only when the test
        // closes it.
        using var fixture = new GameSceneFixture(f => f.Server.Unreachable());
        var dim = fixture.Hub.DimController!;
        var panel = fixture.Find<DimPanel>("DimPanel");
        var loader = fixture.Find<Image>("DimPanel.loader");
        fixture.Frames(10);
        Assert.True(dim.IsPanelActive, "the overlay stays up until a login succeeds");
        Assert.Equal("LOGGING YOU IN", fixture.Find<Text>("DimPanel.messageText").Content);
        var shown = panel.Filled;
        Assert.Equal(loader.FillAmount, shown);
        Assert.True(shown < 1f);

        dim.Close();
        // Closing an overlay that is already closed must change nothing.
        dim.Close();
        fixture.Frames(10);
        Assert.False(dim.IsPanelActive);
        // Ten frames pass while the panel is hidden, and the fill must not move in them.
        Assert.Equal(shown, panel.Filled);

        dim.Setup("CLAIMING YOUR SPINS");
        // No frame runs between Setup and this check, so Setup itself takes the first step, onward
        // from the stored fill and not from 1.
        Assert.Equal(shown - DimPanel.MovementRate, panel.Filled, 6);
        Assert.Equal("CLAIMING YOUR SPINS", fixture.Find<Text>("DimPanel.messageText").Content);
        Assert.False(panel.Clockwise);
    }

    [Fact]
    public void The_first_login_waits_over_the_games_backdrop_and_logo_and_later_waits_dim_the_hub()
    {
        using var fixture = new GameSceneFixture(f => f.Server.Unreachable());
        var dim = fixture.Hub.DimController!;
        var cover = fixture.Named("DimPanel.cover");
        fixture.Frames(3);
        Assert.True(dim.IsPanelActive);
        Assert.True(cover.ActiveSelf, "the login waits in the loading screen's look");
        var (x, y, width, height) = fixture.Named("DimPanel.loader").Transform.ScreenBounds();
        // The bounds give the top left corner and the size, so half the size is added to get the
        // centre.
        Assert.Equal(LoadingLook.BusyCentre, new Vector2(x + (width / 2f), y + (height / 2f)));
        Assert.Equal((LoadingLook.Logo.X, LoadingLook.Logo.Y, LoadingLook.Logo.Width, LoadingLook.Logo.Height), fixture.Named("DimPanel.logo").Transform.ScreenBounds());

        dim.Setup("REFRESHING YOUR SESSION");
        // Setup on an open panel only changes the message. The cover goes away once the panel has
        // been closed and set up anew, as the next lines do.
        Assert.True(cover.ActiveSelf, "a message change keeps the look of the wait already up");

        dim.Close();
        dim.Setup("CLAIMING YOUR SPINS");
        Assert.True(dim.IsPanelActive);
        Assert.False(cover.ActiveSelf, "a later wait dims the hub it is over");
    }

    [Fact]
    public void The_colour_builder_takes_blue_before_green()
    {
        Assert.Equal(new Color(0f, 0f, 0f, 0.8f), ColorUtil.Customize(0f, 0f, 0f, 0.8f));
        // Three different values make the order visible: the second argument, 0.2, ends up in B
        // and the third, 0.3, in G. The black colour above would pass in either order.
        var colour = ColorUtil.Customize(0.1f, 0.2f, 0.3f, 1f);
        Assert.Equal((0.1f, 0.3f, 0.2f), (colour.R, colour.G, colour.B));
        Assert.Equal(0.5f, ColorUtil.Translucent.A);
    }

    [Theory]
    [InlineData("CircleLoader")]
    [InlineData("PlayNow")]
    [InlineData("SlidingToast")]
    public void Each_animation_runs_once_when_switched_on_and_hides_itself(string name)
    {
        using var fixture = new GameSceneFixture();
        var animations = fixture.Hub.AnimationController!;
        var target = fixture.Named(name);
        // Read before the animation starts, as the position the toast has to come back to on a
        // replay.
        var rest = target.Transform.LocalPosition;

        switch (name)
        {
            case "CircleLoader": animations.ShowLoader(); break;
            case "PlayNow": animations.ShowPlayNow(); break;
            default: animations.ShowSlidingToast("Rewarded Video is Ready."); break;
        }

        Assert.True(target.ActiveSelf);
        // Two samples bracket the run: still visible after one second, hidden by the fourth.
        fixture.Seconds(1);
        Assert.True(target.ActiveSelf);
        fixture.Seconds(3);
        Assert.False(target.ActiveSelf);
        if (name == "SlidingToast")
        {
            Assert.Equal("Rewarded Video is Ready.", fixture.Find<Text>("SlidingToast.toastText").Content);
            // The second run must stop at the same place as the first; a slide that started from
            // wherever the last one ended would drift.
            animations.ShowSlidingToast("again");
            fixture.Seconds(1);
            Assert.Equal(rest, target.Transform.LocalPosition);
        }
    }

    [Fact]
    public void The_play_now_cue_points_at_spin_from_around_it_covering_none_of_the_wheel_and_taking_no_taps()
    {
        using var fixture = new GameSceneFixture(f =>
        {
            f.Login.CheckedIn = true;
            f.Login.HasRated = true;
        });
        // Waits for the login overlay to go, so that it does not lie over SPIN when taps are
        // checked.
        fixture.RunUntil(() => !fixture.Named("DimPanel").ActiveSelf);
        fixture.Seconds(1);
        var wheel = fixture.Named("Wheel").Transform.ScreenBounds();
        var spin = fixture.Find<Button>("SpinButton");

        fixture.Hub.AnimationController!.ShowPlayNow();
        fixture.Seconds(0.3);

        var glow = fixture.Named("SpinGlow");
        Assert.True(glow.ActiveSelf, "the glow swells behind SPIN");
        // The position in this list stands for drawing order: a lower index is drawn earlier and
        // so lies underneath.
        var order = fixture.Scene.AllObjects().ToList();
        Assert.True(order.IndexOf(glow) < order.IndexOf(spin.GameObject), "the glow is drawn under SPIN");
        Assert.True(order.IndexOf(glow) < order.IndexOf(fixture.Named("Wheel")), "the glow is drawn under the wheel");
        foreach (var piece in new[] { "PlayNowLeftArrow", "PlayNowRightArrow", "PlayNowCaption", "SpinGlow" })
        {
            var (x, y, w, h) = fixture.Named(piece).Transform.ScreenBounds();
            // Two rectangles overlap only if their ranges cross on both axes. The comparisons are
            // strict, so pieces that merely touch the wheel's edge pass.
            var overlapsWheel = x < wheel.X + wheel.Width && x + w > wheel.X && y < wheel.Y + wheel.Height && y + h > wheel.Y;
            // The glow may overlap the wheel because it is drawn beneath it, as checked above.
            Assert.False(overlapsWheel && piece != "SpinGlow", $"{piece} covers the wheel");
        }

        Assert.True(fixture.Game.EventSystem.Reaches(spin), "a tap on SPIN during the cue reaches SPIN");
        var (spinX, _, spinWidth, _) = spin.Transform.ScreenBounds();
        var leftArrow = fixture.Named("PlayNowLeftArrow").Transform.ScreenBounds();
        var rightArrow = fixture.Named("PlayNowRightArrow").Transform.ScreenBounds();
        // Each arrow may reach up to 4 units into SPIN's edge, but no further.
        Assert.True(leftArrow.X + leftArrow.Width <= spinX + 4f && rightArrow.X >= spinX + spinWidth - 4f, "the arrows stand at SPIN's sides");
        // With the 0.3 seconds above this makes 2.5 seconds, by which time the cue and its glow
        // must both have hidden themselves.
        fixture.Seconds(2.2);
        Assert.False(fixture.Named("PlayNow").ActiveSelf);
        Assert.False(glow.ActiveSelf);
    }

    [Fact]
    public void The_sliding_toast_rests_over_none_of_the_wheel_and_no_button()
    {
        using var fixture = new GameSceneFixture();
        fixture.Hub.AnimationController!.ShowSlidingToast("Rewarded Video is Ready.");
        // After one second the toast has slid in and stands at its resting place.
        fixture.Seconds(1);

        var toast = fixture.Named("SlidingToast").Transform.ScreenBounds();
        // Names are collected instead of failing on the first hit, so a failure lists everything
        // the toast covers.
        var covered = new List<string>();
        foreach (var node in fixture.Scene.AllObjects())
        {
            // Buttons that take taps (a closed side panel's backdrop takes none), and the wheel.
            if (node.ActiveInHierarchy && (node.Name == "Wheel" || (node.GetComponent<Button>() is not null && node.GetComponent<Image>() is { RaycastTarget: true })))
            {
                var (x, y, w, h) = node.Transform.ScreenBounds();
                if (x < toast.X + toast.Width && x + w > toast.X && y < toast.Y + toast.Height && y + h > toast.Y)
                {
                    covered.Add(node.Name);
                }
            }
        }

        Assert.Empty(covered);
    }
}

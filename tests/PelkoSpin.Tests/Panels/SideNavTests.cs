/*
 * Drives the game scene's two side panels by setting their scroll position, calling the
 * controller, or sending taps and drags through the game's input, and checks where they come to
 * rest. The panels run opposite ways: the profile panel is closed at 1 and open at 0, the winners
 * panel closed at 0 and open at 1. A slide moves a panel over several frames, so a resting
 * position is read only after more frames have run. xUnit builds the class anew for each test
 * case, so no panel position carries over between them.
 */
using System.Numerics;
using PelkoSpin.Engine;
using PelkoSpin.Tests.GameSession;
using PelkoSpin.UI;

namespace PelkoSpin.Tests.Panels;

public sealed class SideNavTests : IDisposable
{
    private readonly GameSceneFixture fixture = new();

    private SideNavController Controller => fixture.Find<SideNavController>("SideNavController");

    private SideNav ProfileNav => fixture.Find<SideNav>("ProfileNav");

    private SideNav WinnersNav => fixture.Find<SideNav>("WinnersNav");

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Closed means 1 for the profile panel and 0 for the winners panel. Being invisible is not
    /// enough for a backdrop: it must also stop being a raycast target, or it could take the touch
    /// meant for the spin button. A raycast that hits nothing yields null here and fails the
    /// comparison.
    /// </summary>
    [Fact]
    public void Both_panels_start_closed_with_clear_backdrops_that_let_touches_through()
    {
        fixture.Frames(10);

        Assert.Equal(1f, ProfileNav.ScrollRectHorizontalNormalizedPosition);
        Assert.Equal(0f, WinnersNav.ScrollRectHorizontalNormalizedPosition);
        foreach (var name in new[] { "ProfileNav.padding", "WinnersNav.padding" })
        {
            var backdrop = fixture.Find<Image>(name);
            Assert.Equal(0f, backdrop.Color.A);
            Assert.False(backdrop.RaycastTarget);
        }

        // The spin button is reachable with both panels closed.
        Assert.Equal("SpinButton", fixture.Game.EventSystem.Raycast(fixture.Named("SpinButton").Transform.WorldPosition)?.GameObject.Name);
    }

    /// <summary>
    /// The limit itself counts as closed: 0.35 settles at 1, while 0.34 settles at 0. The panel
    /// therefore has to be dragged well past the middle of its travel before it stays open.
    /// </summary>
    [Theory]
    [InlineData(0.35f, 1f)]
    [InlineData(0.34f, 0f)]
    [InlineData(0.9f, 1f)]
    [InlineData(0f, 0f)]
    public void Releasing_the_profile_panel_opens_it_only_below_the_threshold(float released, float settled)
    {
        fixture.Frames(10);
        ProfileNav.ScrollRectHorizontalNormalizedPosition = released;

        // The call takes no position, so the outcome depends on where the panel was left by the
        // assignment before it.
        Controller.OnDragEnd();
        fixture.Seconds(0.2);

        Assert.Equal(settled, ProfileNav.ScrollRectHorizontalNormalizedPosition);
    }

    /// <summary>
    /// The limit for this panel is the middle, and the middle counts as closed: 0.5 goes back to 0,
    /// while 0.51 goes on to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0.51f, 1f)]
    [InlineData(0.1f, 0f)]
    [InlineData(1f, 1f)]
    public void Releasing_the_winners_panel_opens_it_only_above_the_threshold(float released, float settled)
    {
        fixture.Frames(10);
        WinnersNav.ScrollRectHorizontalNormalizedPosition = released;

        Controller.OnDragEnd();
        fixture.Seconds(0.2);

        Assert.Equal(settled, WinnersNav.ScrollRectHorizontalNormalizedPosition);
    }

    /// <summary>
    /// The first reading, two frames after the tap, must lie strictly between the ends, which rules
    /// out a jump. After six frames the value must equal 0 exactly, so a slide that merely comes
    /// close to its end fails.
    /// </summary>
    [Fact]
    public void A_slide_takes_a_tenth_of_a_second_and_lands_exactly_on_its_end()
    {
        fixture.Frames(10);

        fixture.Tap("ProfileButton");
        fixture.Frames(2);
        var midway = ProfileNav.ScrollRectHorizontalNormalizedPosition;
        fixture.Frames(4);

        Assert.InRange(midway, 0.1f, 0.9f);
        Assert.Equal(0f, ProfileNav.ScrollRectHorizontalNormalizedPosition);
    }

    /// <summary>
    /// Alpha is 0.8 times the open share, which is 1 - p on the left and p on the right. At p = 0.6
    /// the left panel is 0.4 open and gets 0.32, while the right one is 0.6 open and gets 0.48. The
    /// half-way case differs by side: at p = 0.5 the left backdrop catches touches and the right
    /// one does not.
    /// </summary>
    [Theory]
    [InlineData(SideNav.Position.Left, 0f, 0.8f, true)]
    [InlineData(SideNav.Position.Left, 1f, 0f, false)]
    [InlineData(SideNav.Position.Left, 0.5f, 0.4f, true)]
    [InlineData(SideNav.Position.Left, 0.6f, 0.32f, false)]
    [InlineData(SideNav.Position.Right, 1f, 0.8f, true)]
    [InlineData(SideNav.Position.Right, 0f, 0f, false)]
    [InlineData(SideNav.Position.Right, 0.5f, 0.4f, false)]
    [InlineData(SideNav.Position.Right, 0.6f, 0.48f, true)]
    public void The_backdrop_darkens_with_the_opening_and_catches_touches_past_half(SideNav.Position side, float p, float alpha, bool catches)
    {
        fixture.Frames(10);
        var nav = side == SideNav.Position.Left ? ProfileNav : WinnersNav;

        nav.ScrollRectHorizontalNormalizedPosition = p;
        // The backdrop is read one frame after the position changes, which is the time it has to
        // follow.
        fixture.Frames(1);

        var backdrop = nav.Padding!;
        Assert.Equal(alpha, backdrop.Color.A, 4);
        Assert.Equal(0f, backdrop.Color.R);
        Assert.Equal(catches, backdrop.RaycastTarget);
    }

    /// <summary>
    /// The second call comes two frames into the closing slide, before that slide has ended. Three
    /// frames later the panel must still be between its ends, and once everything has settled the
    /// later call decides: open, at 0.
    /// </summary>
    [Fact]
    public void Opening_while_the_closing_slide_runs_leaves_the_later_slide_s_end()
    {
        fixture.Frames(10);
        Controller.OpenProfileNav();
        fixture.Seconds(0.2);

        Controller.CloseProfileNav();
        fixture.Frames(2);
        Controller.OpenProfileNav();
        fixture.Frames(3);
        var whileBoth = ProfileNav.ScrollRectHorizontalNormalizedPosition;
        fixture.Seconds(0.2);

        Assert.InRange(whileBoth, 0.01f, 0.99f);
        Assert.Equal(0f, ProfileNav.ScrollRectHorizontalNormalizedPosition);
    }

    /// <summary>
    /// Covers the whole path from pointer input to the snap, without calling the controller
    /// directly. The drag goes right, the direction in which the profile panel opens, and the
    /// backdrop must then catch touches.
    /// </summary>
    [Fact]
    public void Dragging_the_closed_profile_panel_out_by_its_grip_snaps_it_open()
    {
        fixture.Frames(10);

        Drag(fixture.Named("ProfileNavGrip").Transform.WorldPosition, new Vector2(300f, 0f));
        fixture.Seconds(0.2);

        Assert.Equal(0f, ProfileNav.ScrollRectHorizontalNormalizedPosition);
        Assert.True(ProfileNav.Padding!.RaycastTarget);
    }

    /// <summary>
    /// Dragging right moves this panel towards closed. After 120 units it is still above the 0.5
    /// limit and returns to 1; after 300 it is released at or below the limit and goes to 0. The
    /// second drag looks the header up again, once the panel is back in place.
    /// </summary>
    [Fact]
    public void A_short_drag_of_the_open_winners_panel_springs_back_and_a_long_one_closes_it()
    {
        fixture.Frames(10);
        fixture.Tap("WinnersButton");
        fixture.Seconds(0.2);
        Assert.Equal(1f, WinnersNav.ScrollRectHorizontalNormalizedPosition);

        Drag(fixture.Named("WinnersHeader").Transform.WorldPosition, new Vector2(120f, 0f));
        fixture.Seconds(0.2);
        Assert.Equal(1f, WinnersNav.ScrollRectHorizontalNormalizedPosition);

        Drag(fixture.Named("WinnersHeader").Transform.WorldPosition, new Vector2(300f, 0f));
        fixture.Seconds(0.2);
        Assert.Equal(0f, WinnersNav.ScrollRectHorizontalNormalizedPosition);
    }

    [Fact]
    public void A_tap_on_the_darkened_screen_closes_the_open_panel()
    {
        fixture.Frames(10);
        fixture.Tap("ProfileButton");
        fixture.Seconds(0.2);

        // The point has to lie on the backdrop, beside the open profile panel, for the tap to
        // close it.
        Tap(new Vector2(500f, 600f));
        fixture.Seconds(0.2);

        Assert.Equal(1f, ProfileNav.ScrollRectHorizontalNormalizedPosition);
    }

    /// <summary>
    /// Both positions are checked in each case, so a close button that moved the other panel would
    /// be noticed too.
    /// </summary>
    [Theory]
    [InlineData("ProfileCloseButton", "ProfileButton")]
    [InlineData("WinnersCloseButton", "WinnersButton")]
    public void The_close_buttons_close_their_panels(string close, string open)
    {
        fixture.Frames(10);
        fixture.Tap(open);
        fixture.Seconds(0.2);

        fixture.Tap(close);
        fixture.Seconds(0.2);

        Assert.Equal(1f, ProfileNav.ScrollRectHorizontalNormalizedPosition);
        Assert.Equal(0f, WinnersNav.ScrollRectHorizontalNormalizedPosition);
    }

    /// <summary>
    /// Moves the pointer in ten equal steps with a frame after each, so the game sees a continuous
    /// drag and not one jump; 300 units become steps of 30. The release happens at the point of the
    /// last step and adds no movement.
    /// </summary>
    private void Drag(Vector2 from, Vector2 distance)
    {
        var input = fixture.Game.Input;
        input.PressPointer(from);
        fixture.Frames(1);
        for (var step = 1; step <= 10; step++)
        {
            input.MovePointer(from + (distance * step / 10f));
            fixture.Frames(1);
        }

        input.ReleasePointer(from + distance);
        fixture.Frames(1);
    }

    /// <summary>
    /// Press and release fall in separate frames at the same point, so the game can process the
    /// press before the release arrives.
    /// </summary>
    private void Tap(Vector2 at)
    {
        fixture.Game.Input.PressPointer(at);
        fixture.Frames(1);
        fixture.Game.Input.ReleasePointer(at);
        fixture.Frames(1);
    }
}

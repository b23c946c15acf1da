/*
 * Exercises PopupController through the game scene: the texts of a popup, its five-second lock,
 * what each button does, and how it pops in and out. Each test starts from a fresh fixture and a
 * prepared Popup record, calls ShowPopup, moves time forward and then taps or reads the named
 * nodes. Time matters throughout, since the buttons ignore taps until the countdown ends. IsActive
 * turns false as soon as a popup closes, while its canvas stays visible until the pop-out is over.
 */
using PelkoSpin.Engine;
using PelkoSpin.Tests.GameSession;
using PelkoSpin.UI;

namespace PelkoSpin.Tests.UI;

public sealed class PopupTests : IDisposable
{
    private readonly GameSceneFixture fixture = new();
    private readonly Popup content = new();

    public PopupTests()
    {
        fixture.Frames(1);
        // The arguments start with title, text, left label and right label; the one-button layout
        // hides the left button, so "NO" appears only with two buttons.
        content.InitializeNew("SORRY", "Line one\nLine two", "NO", "OKAY", 0);
    }

    private PopupController Service => PopupController.Instance!;

    public void Dispose() => fixture.Dispose();

    private Button Right => fixture.Find<Button>("PopupPanel.rightAction");

    private Button Close => fixture.Find<Button>("PopupPanel.btnClose");

    private string CloseLabel => fixture.Find<Text>("PopupPanel.btnCloseText").Content;

    [Fact]
    public void A_one_button_popup_shows_its_texts_and_counts_five_seconds_down_with_its_buttons_locked()
    {
        Service.ShowPopup(PopupController.PopupState.OneButton, content, null, null, closeable: true);

        Assert.True(Service.IsActive);
        Assert.Equal("SORRY", fixture.Find<Text>("PopupPanel.title").Content);
        Assert.Equal("Line one\nLine two", fixture.Find<Text>("PopupPanel.information").Content);
        Assert.Equal("OKAY", fixture.Find<Text>("PopupPanel.btnRight").Content);
        Assert.False(fixture.Named("PopupPanel.leftAction").ActiveSelf);
        // The label is sampled once before time moves and once after each second, which gives six
        // values for five seconds.
        var seen = new List<string> { CloseLabel };
        for (var second = 0; second < 5; second++)
        {
            // Checked before each second passes, so the lock is tested at every count from 5 down
            // to 1.
            Assert.False(Right.Interactable || Close.Interactable);
            fixture.Seconds(1);
            seen.Add(CloseLabel);
        }

        Assert.Equal(["5", "4", "3", "2", "1", "X"], seen);
        Assert.True(Right.Interactable && Close.Interactable);
    }

    [Fact]
    public void The_close_badge_shows_its_count_while_locked_then_the_drawn_cross_which_closes_the_popup_when_tapped()
    {
        Service.ShowPopup(PopupController.PopupState.OneButton, content, null, null, closeable: true);
        fixture.Frames(1);

        Assert.True(fixture.Named("PopupPanel.btnCloseText").ActiveInHierarchy);
        Assert.False(fixture.Named("PopupPanel.btnCloseMark").ActiveInHierarchy);

        // Slightly more than five seconds, so the count is over and the text has given way to the
        // drawn mark.
        fixture.Seconds(5.1);

        Assert.False(fixture.Named("PopupPanel.btnCloseText").ActiveInHierarchy);
        Assert.True(fixture.Named("PopupPanel.btnCloseMark").ActiveInHierarchy);
        // The text node is hidden by now but still holds "X", which is why other tests can read it
        // to tell that the count has ended.
        Assert.Equal("X", CloseLabel);
        // The tap lands on the mark, a different node from the button, and must still close the
        // popup.
        fixture.Tap("PopupPanel.btnCloseMark");
        fixture.Seconds(0.5);
        Assert.False(Service.IsActive);
    }

    [Fact]
    public void A_second_show_replaces_the_texts_and_locks_the_buttons_for_a_full_countdown_again()
    {
        Service.ShowPopup(PopupController.PopupState.OneButton, content, null, null, closeable: true);
        fixture.Seconds(4);
        var second = new Popup();
        second.InitializeNew("ALERT!", "Claim your free spins now!", string.Empty, "CLAIM", 0);

        Service.ShowPopup(PopupController.PopupState.OneButton, second, null, null, closeable: true);

        Assert.Equal("ALERT!", fixture.Find<Text>("PopupPanel.title").Content);
        Assert.Equal("5", CloseLabel);
        // This is 8.5 seconds after the first show, well past the end of its count, but only 4.5
        // into the second. A countdown left over from the first popup would already have unlocked
        // the buttons.
        fixture.Seconds(4.5);
        Assert.False(Right.Interactable, "the first countdown must not unlock the second popup");
        // Brings the second count to 5.1 seconds, just past its end.
        fixture.Seconds(0.6);
        Assert.True(Right.Interactable);
    }

    [Fact]
    public void A_press_in_the_first_five_seconds_does_nothing()
    {
        var pressed = 0;
        Service.ShowPopup(PopupController.PopupState.OneButton, content, null, () => pressed++, closeable: true);
        fixture.Seconds(2);

        fixture.Tap(Right);

        Assert.Equal(0, pressed);
        // Together with the two seconds above this makes five, so the next tap counts. The total
        // of 1 also shows that the early tap was dropped and not kept for later.
        fixture.Seconds(3);
        fixture.Tap(Right);
        Assert.Equal(1, pressed);
    }

    [Fact]
    public void A_button_without_an_action_closes_the_popup_and_one_with_an_action_leaves_closing_to_it()
    {
        var calls = 0;
        Service.ShowPopup(PopupController.PopupState.OneButton, content, null, () => calls++, closeable: false);
        fixture.Seconds(5);

        fixture.Tap(Right);
        Assert.Equal(1, calls);
        // A button with an action only runs it; the popup stays open until that action, or other
        // code, hides it.
        Assert.True(Service.IsActive);

        // Shown over the popup that is still open, now with no action, so the tap must close it
        // and not run the earlier callback.
        Service.ShowPopup(PopupController.PopupState.OneButton, content, null, null, closeable: true);
        fixture.Seconds(5);
        fixture.Tap(Right);
        Assert.False(Service.IsActive);
        // The canvas and the texts outlive IsActive: they are hidden and emptied only when the
        // pop-out ends.
        fixture.Seconds(PopupMotion.OutSeconds);
        Assert.False(fixture.Named("PopupPanel.canvas").ActiveSelf);
        Assert.Equal(string.Empty, fixture.Find<Text>("PopupPanel.title").Content);
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 1)]
    public void The_close_button_closes_a_closeable_popup_and_otherwise_answers_like_the_main_button(bool closeable, bool stillOpen, int calls)
    {
        var pressed = 0;
        Service.ShowPopup(PopupController.PopupState.OneButton, content, null, () => pressed++, closeable);
        fixture.Seconds(5);

        fixture.Tap(Close);

        Assert.Equal(stillOpen, Service.IsActive);
        Assert.Equal(calls, pressed);
    }

    [Fact]
    public void The_two_button_layout_shows_both_labels_and_routes_each_button()
    {
        var log = new List<string>();
        Service.ShowPopup(PopupController.PopupState.TwoButtons, content, () => log.Add("left"), () => log.Add("right"), closeable: true);
        fixture.Seconds(5);

        // The left action does not close the popup, so the right button can be tapped in the same
        // showing.
        fixture.Tap("PopupPanel.leftAction");
        fixture.Tap(Right);

        Assert.Equal("NO", fixture.Find<Text>("PopupPanel.btnLeft").Content);
        Assert.Equal(["left", "right"], log);
    }

    [Fact]
    public void An_unknown_layout_opens_the_canvas_but_sets_no_label_and_starts_no_countdown()
    {
        // The value 7 stands for no layout, so the canvas opens but the texts and the countdown
        // are left alone.
        Service.ShowPopup((PopupController.PopupState)7, content, null, null, closeable: true);

        Assert.True(Service.IsActive);
        Assert.Equal(string.Empty, fixture.Find<Text>("PopupPanel.title").Content);
        // A countdown would have set this label to "5" at once.
        Assert.NotEqual("5", CloseLabel);
    }

    [Fact]
    public void Hiding_keeps_the_countdown_running_and_hides_the_banner_space()
    {
        Service.ShowPopup(PopupController.PopupState.OneButton, content, null, null, closeable: true);
        fixture.Seconds(1);

        Service.HidePopup();
        // The count reaches 5.1 seconds in total, so the label gets to "X" even though the popup
        // was hidden after one.
        fixture.Seconds(4.1);

        Assert.False(Service.IsActive);
        Assert.Equal("X", CloseLabel);
        Assert.False(fixture.Named("AdSpace").ActiveSelf);
    }

    [Fact]
    public void The_popup_pops_in_with_its_dim_and_pops_out_letting_taps_through_at_once()
    {
        var group = fixture.Find<CanvasGroup>("PopupPanel.canvas");
        var dialog = fixture.Named("PopupFrame").Transform;
        var spin = fixture.Find<Button>("SpinButton");

        Service.ShowPopup(PopupController.PopupState.OneButton, content, null, null, closeable: true);
        fixture.Frames(1);
        // Sampled one frame in, when both values must have left their start but not reached 1;
        // this fails if the popup appears at full size at once.
        var (earlyAlpha, earlyScale) = (group.Alpha, dialog.LocalScale.X);
        fixture.Seconds(PopupMotion.InSeconds);
        Assert.InRange(earlyAlpha, 0.05f, 0.6f);
        Assert.InRange(earlyScale, 0.8f, 0.95f);
        Assert.Equal((1f, 1f), (group.Alpha, dialog.LocalScale.X));
        Assert.False(fixture.Game.EventSystem.Reaches(spin), "the popup's dim keeps taps off the screen below");

        fixture.Seconds(5);
        // This button has no action, so the tap closes the popup and starts the pop-out.
        fixture.Tap(Right);
        fixture.Frames(1);

        // On its way out the popup is still drawn, fading, with its texts, but a tap goes to the screen below.
        Assert.True(fixture.Named("PopupPanel.canvas").ActiveSelf);
        Assert.InRange(group.Alpha, 0.05f, 0.99f);
        Assert.Equal("SORRY", fixture.Find<Text>("PopupPanel.title").Content);
        // Taps pass through from the moment of closing, though the fading popup is still drawn on
        // top.
        Assert.True(fixture.Game.EventSystem.Reaches(spin));
        fixture.Seconds(PopupMotion.OutSeconds);
        Assert.False(fixture.Named("PopupPanel.canvas").ActiveSelf);
    }

    [Fact]
    public void A_popup_shown_while_the_last_pops_out_keeps_its_texts()
    {
        Service.ShowPopup(PopupController.PopupState.OneButton, content, null, null, closeable: true);
        fixture.Seconds(5.5);
        Service.HidePopup();
        // Two frames leave the pop-out unfinished when the next popup is shown.
        fixture.Frames(2);
        var next = new Popup();
        next.InitializeNew("ALERT!", "Claim your free spins now!", string.Empty, "CLAIM", 0);

        Service.ShowPopup(PopupController.PopupState.OneButton, next, null, null, closeable: true);
        fixture.Seconds(1);

        Assert.True(Service.IsActive);
        // The end of the old pop-out empties the texts and hides the canvas, so showing a new
        // popup has to cancel it, or these texts would vanish.
        Assert.Equal("ALERT!", fixture.Find<Text>("PopupPanel.title").Content);
        Assert.Equal(1f, fixture.Find<CanvasGroup>("PopupPanel.canvas").Alpha);
        Assert.False(fixture.Game.EventSystem.Reaches(fixture.Find<Button>("SpinButton")), "the new popup takes the taps again");
    }

    [Fact]
    public void The_record_describes_itself_by_its_timer()
    {
        // The text after "Title:" comes from Timer, not from the title "SORRY" set in the
        // constructor.
        content.Timer = 3;
        Assert.Equal("Title: 3", content.ToString());
    }
}

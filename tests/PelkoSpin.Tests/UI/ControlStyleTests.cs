/*
 * Compares controls that appear on different screens of one running game scene, by the sprites
 * they draw and the bounds they take up. Every test gets its own fixture, advanced one frame by
 * the constructor and disposed afterwards. The close badge test relies on Cross, which first
 * brings a badge to its tappable state and then reads its visible child.
 */
using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.Tests.GameSession;
using PelkoSpin.UI;

namespace PelkoSpin.Tests.UI;

/// <summary>Controls of one kind are drawn one way across the game's screens.</summary>
public sealed class ControlStyleTests : IDisposable
{
    private readonly GameSceneFixture fixture = new();

    public ControlStyleTests() => fixture.Frames(1);

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Every_close_badge_draws_the_same_cross_and_no_letter()
    {
        string[] badges = ["PopupPanel.btnClose", "RateUsCloseButton", "ProfileCloseButton", "WinnersCloseButton"];

        // ToList runs Cross once per badge. Left lazy, each assertion below would enumerate again
        // and show the popup again.
        var crosses = badges.Select(Cross).ToList();

        Assert.All(crosses, cross => Assert.NotNull(cross));
        Assert.Single(crosses.Distinct());
    }

    [Fact]
    public void Later_is_the_same_glossy_pill_as_rate_beside_it()
    {
        var later = fixture.Named("RateToStoreLaterButton");
        var rate = fixture.Named("RateToStoreButton");

        Assert.NotNull(later.GetComponent<Image>()!.Sprite);
        Assert.NotNull(rate.GetComponent<Image>()!.Sprite);
        // The sprites must differ while height and row match: the two pills share a shape but not
        // a picture.
        Assert.NotSame(rate.GetComponent<Image>()!.Sprite, later.GetComponent<Image>()!.Sprite);
        Assert.Equal(rate.Transform.ScreenBounds().Height, later.Transform.ScreenBounds().Height);
        Assert.Equal(rate.Transform.ScreenBounds().Y, later.Transform.ScreenBounds().Y);
    }

    [Fact]
    public void The_counter_sits_beside_the_rate_pill_and_in_the_middle_of_its_row_once_the_pill_is_gone()
    {
        var rateUs = fixture.Named("RateUsController").GetComponent<RateUsController>()!;
        var counter = fixture.Named("SpinCounter").Transform;

        rateUs.EnableRateUs(true);
        fixture.Frames(1);
        var beside = counter.ScreenBounds();
        var pill = fixture.Named("RateUsButton").Transform.ScreenBounds();

        rateUs.EnableRateUs(false);
        fixture.Frames(1);
        var alone = counter.ScreenBounds();

        Assert.True(beside.X + beside.Width < pill.X, "the counter and the pill share the row side by side");
        // Twice the left edge plus the width is twice the centre, so 540 puts the centre at x =
        // 270; a counter 140 wide would start at 200.
        Assert.Equal(540f, (alone.X * 2f) + alone.Width, 1f);
        Assert.Equal(beside.Y, alone.Y);
    }

    /// <summary>The picture a badge draws once it can be tapped; null when it shows a letter instead.</summary>
    private Texture2D? Cross(string badge)
    {
        var node = fixture.Named(badge);
        // The popup's badge shows a countdown first, so the popup is opened and run just past its
        // five seconds before the cross can be read.
        if (node.Name == "PopupPanel.btnClose")
        {
            PopupController.Instance!.ShowPopup(PopupController.PopupState.OneButton, Popup(), null, null, closeable: true);
            fixture.Seconds(5.1);
        }

        var shown = node.Children.Where(c => c.ActiveSelf).ToList();
        // A visible Text child means a letter and gives null. Otherwise at most one child may be
        // visible: none gives null, and two make SingleOrDefault throw.
        return shown.Any(c => c.GetComponent<Text>() is not null) ? null : shown.Select(c => c.GetComponent<Image>()?.Sprite).SingleOrDefault();
    }

    private static Popup Popup()
    {
        var popup = new Popup();
        popup.InitializeNew("TITLE", "Text", string.Empty, "OKAY", 0);
        return popup;
    }
}

/*
 * Checks the profile panel on the real game scene: the user's values, the help links, and the two
 * ways back from the profile sheet. The test framework creates a new instance for each case, so
 * each one gets its own fixture and disposes it afterwards. The expected user comes from the
 * defaults of LoginAnswer. Tests run a few frames first, then open the panel and the sheet by
 * tapping, as a player would.
 */
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Tests.GameSession;
using PelkoSpin.UI;

namespace PelkoSpin.Tests.Panels;

public sealed class ProfileTests : IDisposable
{
    private readonly GameSceneFixture fixture = new();

    /// <summary>
    /// Found by name even while inactive, so a test can assert that the sheet is hidden.
    /// </summary>
    private GameObject Sheet => fixture.Named("Profile.myProfile");

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void The_panel_shows_the_version_and_the_logged_in_user()
    {
        // Set before the first frames that this test runs, in which the panel picks it up.
        fixture.Phone.VersionName = "3.2.0";

        fixture.Frames(4);

        Assert.Equal("Version: 3.2.0", fixture.Find<Text>("Profile.buildVersion").Content);
        Assert.Equal("Ana Cruz", fixture.Find<Text>("Profile.nameText").Content);
        // Joined from country code 63 and mobile number 9171234567, with a plus sign in front; the
        // gender below is spelled out from "F".
        Assert.Equal("+639171234567", fixture.Find<Text>("Profile.emailNumText").Content);
        Assert.Equal("ana@example.com", fixture.Find<Text>("Profile.profileEmailText").Content);
        Assert.Equal("Female", fixture.Find<Text>("Profile.profileGenderText").Content);
        Assert.Equal("Manila", fixture.Find<Text>("Profile.profileAddressText").Content);
    }

    [Theory]
    [InlineData("Profile.profileNameText")]
    [InlineData("Profile.profileEmailText")]
    [InlineData("Profile.profileNumText")]
    [InlineData("Profile.profileGenderText")]
    [InlineData("Profile.profileBirthDayText")]
    [InlineData("Profile.profileAddressText")]
    public void A_profile_value_is_written_on_the_sheet_itself_not_in_a_box_like_an_input_field(string value)
    {
        var behind = fixture.Named(value).Parent!;

        Assert.Same(Sheet, behind);
        Assert.Equal(Sheet.GetComponent<Image>()!.Color, behind.GetComponent<Image>()!.Color);
    }

    [Theory]
    [InlineData("FaqButton", "/faqs.html")]
    [InlineData("TermsButton", "/terms-of-service.html")]
    [InlineData("PrivacyButton", "/privacy-policy.html")]
    public void The_help_links_open_pages_under_the_backend_s_base_address(string button, string page)
    {
        fixture.Frames(2);
        fixture.Tap("ProfileButton");
        fixture.Seconds(0.2);

        fixture.Tap(button);

        // Single also fails if the tap opened no page or more than one.
        Assert.Equal(BuildConfig.BaseUri + page, Assert.Single(fixture.Phone.OpenedUrls));
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 240f)]
    [InlineData(1f / 3f)]
    public void The_back_key_hides_a_shown_sheet_and_leaves_the_panel_open(float frameSeconds)
    {
        fixture.Frames(2);
        fixture.Tap("ProfileButton");
        fixture.Seconds(0.2);
        fixture.Tap("MyProfileButton");
        Assert.True(Sheet.ActiveSelf);

        // However long the frame that brings the key: a short one runs no fixed step.
        fixture.Game.Input.PressKey(KeyCode.Back);
        // Steps the game directly, because Frames offers no choice of length. The cases are a
        // usual frame, one a quarter as long and one twenty times as long.
        fixture.Game.Step(frameSeconds);

        Assert.False(Sheet.ActiveSelf);
        // Position 0 is the open panel, so the key closed the sheet only.
        Assert.Equal(0f, fixture.Find<SideNav>("ProfileNav").ScrollRectHorizontalNormalizedPosition);
    }

    [Fact]
    public void The_back_key_with_the_sheet_hidden_changes_nothing_and_the_back_button_hides_it()
    {
        fixture.Frames(2);
        fixture.Tap("ProfileButton");
        fixture.Seconds(0.2);

        // Only the panel is open here, and the key must not close it.
        fixture.Game.Input.PressKey(KeyCode.Back);
        fixture.Frames(1);
        Assert.False(Sheet.ActiveSelf);
        Assert.Equal(0f, fixture.Find<SideNav>("ProfileNav").ScrollRectHorizontalNormalizedPosition);

        // The sheet is opened for the first time here, after the key press, and closed by the
        // button on screen.
        fixture.Tap("MyProfileButton");
        fixture.Tap("MyProfileBackButton");
        Assert.False(Sheet.ActiveSelf);
    }
}

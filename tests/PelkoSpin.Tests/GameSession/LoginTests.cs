/*
 * Runs the game scene over simulated frames and seconds and checks what a login does to the wheel,
 * the profile, the popup, the analytics and the hub's collaborators. The recording collaborators
 * are attached while the scene is being built, so their log starts with the first login. Tests
 * change the prepared answer, or call Fail, and then advance time; a change made after a login
 * shows up in the next one, which follows a minute later. Checks therefore depend on how much time
 * a test has already used.
 */
using System.Net;
using System.Text.Json.Nodes;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.GameSession;
using PelkoSpin.Tests.Api.Support;
using PelkoSpin.UI;

namespace PelkoSpin.Tests.GameSession;

public sealed class LoginTests : IDisposable
{
    private readonly RecordingCollaborators others = new();
    private readonly GameSceneFixture fixture;

    public LoginTests()
    {
        // Attach reaches through the hub's RouletteController, so it needs the scene's objects
        // built and wired. Attaching after the first frames would miss the calls of the first
        // login.
        fixture = new GameSceneFixture(
            afterBuild: scene => others.Attach(scene.FindWithTag(Helper.Tag.GAME_CONTROLLER)!.GetComponent<GameController>()!));
    }

    /// <summary>
    /// Object names count sectors from 1, so Label(8) shows the last of the eight rewards.
    /// </summary>
    private string Label(int sector) => fixture.Find<Text>($"Sector{sector}Label").Content;

    private bool Dimmed => fixture.Hub.DimController!.IsPanelActive;

    private string PopupTitle => fixture.Find<Text>("PopupPanel.title").Content;

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void A_valid_login_hands_its_values_on_in_order_and_then_closes_the_overlay()
    {
        // State is evaluated at each logged call, so an entry freezes the eighth label and the
        // overlay at that moment. The ellipsis in the first two entries puts the rating calls
        // before the wheel is filled, 2.5 puts the rest after it, and "clear" appears at the last
        // entry alone.
        others.State = () => $"[{Label(8)} {(Dimmed ? "dim" : "clear")}]";
        // The event is static, so this handler would outlive the fixture and be called by logins
        // of later tests; the finally block removes it even when a frame throws.
        LoginController.LoggedInSucess += Record;
        try
        {
            fixture.Frames(3);
        }
        finally
        {
            LoginController.LoggedInSucess -= Record;
        }

        Assert.Equal(
            [
                "rating True [\u2026 dim]",
                "rate-us True [\u2026 dim]",
                "spins 7 [2.5 dim]",
                "time 1800000 [2.5 dim]",
                "videos 3 [2.5 dim]",
                "chest full [2.5 dim]",
                "claim [2.5 dim]",
                "logged in [2.5 clear]",
            ],
            others.Log);
        Assert.Equal(["1", "2", "5", "10", "20", "50", "100", "2.5"], Enumerable.Range(1, 8).Select(Label));
        Assert.Equal([1, 2, 5, 10, 20, 50, 100, 2.5], fixture.Find<SectorHolder>("Sector8").GameObject.Scene.FindByName("LoginController")!.GetComponent<LoginController>()!.RewardList);
        Assert.True(fixture.Named("CircleLoader").ActiveSelf);
        Assert.Equal("Ana Cruz", fixture.Find<Text>("Profile.nameText").Content);
        Assert.Equal(["login 7"], fixture.Analytics.Events);
        Assert.Equal("0123456789abcdef", Assert.Single(fixture.Server.Seen).Header("device_id"));
        Assert.Empty(fixture.Errors);

        void Record() => others.Add("logged in");
    }

    [Fact]
    public void A_user_who_rated_and_checked_in_gets_no_rating_offer_and_a_closed_chest()
    {
        fixture.Login.HasRated = true;
        fixture.Login.CheckedIn = true;

        fixture.Frames(3);

        // Against a default login, the "rating" and "claim" entries are missing: HasRated turns
        // the offer off, and CheckedIn gives a closed chest in place of a full one that is
        // claimed. State is null here, so the entries have no suffix.
        Assert.Equal(["rate-us False", "spins 7", "time 1800000", "videos 3", "chest closed"], others.Log);
    }

    [Fact]
    public void The_login_repeats_every_minute_and_only_the_first_success_is_reported()
    {
        fixture.Frames(3);
        // Three frames and 59 seconds stay under the minute; the 1.1 seconds that follow pass it,
        // so one repeat goes out.
        fixture.Seconds(59);
        Assert.Single(fixture.Server.Seen);

        fixture.Seconds(1.1);

        Assert.Equal(2, fixture.Server.Seen.Count);
        Assert.Equal(["login 7"], fixture.Analytics.Events);
    }

    [Fact]
    public void A_login_during_a_spin_leaves_the_wheel_as_it_was()
    {
        fixture.Frames(3);
        // Raised after the first login has filled the wheel. The repeat at one minute is still
        // sent, but its nines are not shown; the login a minute later, with the flag down again,
        // brings them to the labels.
        others.SpinStarted = true;
        fixture.Login.Rewards = [9, 9, 9, 9, 9, 9, 9, 9];

        fixture.Seconds(60.1);

        Assert.Equal(2, fixture.Server.Seen.Count);
        Assert.Equal("1", Label(1));
        others.SpinStarted = false;
        fixture.Seconds(60);
        Assert.Equal("9", Label(1));
    }

    /// <summary>
    /// The first column is a cause that Fail understands, the others are the popup's expected
    /// title, text and button. "HTTP error" is handled by Fail's default branch, so a new cause
    /// needs its own case there or it will act as an HTTP error.
    /// </summary>
    public static TheoryData<string, string, string, string> FailureRows => new()
    {
        { "forced update", Helper.Message.ALERT, Helper.Message.FORCE_UPDATE, Helper.Message.UPDATE },
        { "backend error", Helper.Message.SNAP, "Your session has expired.", Helper.Message.RETRY },
        { "rejected answer", Helper.Message.SNAP, "SID-R-IL", Helper.Message.RETRY },
        { "no connection", Helper.Message.SNAP, Helper.Message.CHECK_INTERNET, Helper.Message.RETRY },
        { "HTTP error", Helper.Message.SNAP, Helper.Message.UNEXPECTED_ERROR, Helper.Message.RETRY },
    };

    [Theory]
    [MemberData(nameof(FailureRows))]
    public void Each_failed_login_shows_its_popup_over_the_overlay(string cause, string title, string information, string button)
    {
        Fail(cause);

        fixture.Frames(3);

        Assert.True(PopupController.Instance!.IsActive);
        Assert.Equal(title, PopupTitle);
        Assert.Equal(information, fixture.Find<Text>("PopupPanel.information").Content);
        Assert.Equal(button, fixture.Find<Text>("PopupPanel.btnRight").Content);
        Assert.True(Dimmed);
        Assert.Equal("LOGGING YOU IN", fixture.Find<Text>("DimPanel.messageText").Content);
        // A failed login hands nothing on, not even the values that a rejected answer carries
        // correctly.
        Assert.Empty(others.Log);
    }

    [Fact]
    public void Update_opens_this_apps_store_page_and_keeps_the_popup()
    {
        Fail("forced update");
        fixture.Frames(3);
        fixture.Seconds(5);

        fixture.Tap("PopupPanel.rightAction");

        Assert.Equal(["market://details?id=com.pelko.spin"], fixture.Phone.OpenedUrls);
        Assert.True(PopupController.Instance!.IsActive);
        Assert.Equal(Helper.Message.ALERT, PopupTitle);
    }

    [Fact]
    public void Retry_hides_the_popup_logs_in_a_second_later_and_reports_that_login_again()
    {
        // The first login succeeds and is reported once; the repeat a minute later then fails and
        // raises the popup.
        fixture.Frames(3);
        Fail("no connection");
        fixture.Seconds(60);
        Assert.Equal(Helper.Message.SNAP, PopupTitle);
        fixture.Seconds(5);
        fixture.Server.Respond = _ => StubHandler.Answer(fixture.Login.ToJson());

        fixture.Tap("PopupPanel.rightAction");
        Assert.False(PopupController.Instance!.IsActive);
        // Counted after the tap, so the checks are relative to it: nothing more at 0.9 seconds,
        // one request at 1.1. The minute then runs anew from the retry, which gives sent + 2.
        var sent = fixture.Server.Seen.Count;
        fixture.Seconds(0.9);
        Assert.Equal(sent, fixture.Server.Seen.Count);
        fixture.Seconds(0.2);

        Assert.Equal(sent + 1, fixture.Server.Seen.Count);
        // A success that follows a failure is reported again, while the plain repeat after it adds
        // no third event.
        Assert.Equal(["login 7", "login 7"], fixture.Analytics.Events);
        fixture.Seconds(60);
        Assert.Equal(sent + 2, fixture.Server.Seen.Count);
        Assert.Equal(2, fixture.Analytics.Events.Count);
    }

    /// <summary>
    /// The contact needs both parts of the number: with 63 and no mobile it shows the email,
    /// although the number text becomes "+63". With both parts empty the number text is left alone.
    /// The gender code "m" in lower case matches neither "F" nor "M", so that text also stays
    /// "earlier".
    /// </summary>
    [Theory]
    [InlineData("", "", "F", "ana@example.com", "earlier", "Female")]
    [InlineData("63", "", "m", "ana@example.com", "+63", "earlier")]
    [InlineData("63", "917", "M", "+63917", "+63917", "Male")]
    public void The_contact_line_falls_back_to_the_email_and_the_number_keeps_its_last_text(
        string country, string mobile, string genderCode, string contact, string number, string gender)
    {
        var profile = fixture.Find<Profile>("ProfileNavPanel");
        profile.EmailNumText = fixture.Scene.CreateObject("contact").AddComponent<Text>();
        profile.ProfileNumText = fixture.Scene.CreateObject("number").AddComponent<Text>();
        profile.ProfileGenderText = fixture.Scene.CreateObject("gender").AddComponent<Text>();
        // The preset text tells a field the login leaves untouched from one it overwrites with an
        // empty text.
        profile.ProfileNumText.Content = "earlier";
        profile.ProfileGenderText.Content = "earlier";
        fixture.Login.User["country_code"] = country;
        fixture.Login.User["mobile_number"] = mobile;
        fixture.Login.User["gender"] = genderCode;

        fixture.Frames(3);

        Assert.Equal(contact, profile.EmailNumText.Content);
        Assert.Equal(number, profile.ProfileNumText.Content);
        Assert.Equal(gender, profile.ProfileGenderText.Content);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("10/../admin", 1)]
    public void The_profile_picture_is_fetched_for_a_present_id_with_the_id_escaped(string? facebookId, int downloads)
    {
        fixture.Login.User["facebook_id"] = facebookId;

        fixture.Frames(4);

        Assert.Equal(downloads, fixture.Pictures.Asked.Count);
        if (downloads > 0)
        {
            // The slashes arrive as %2F, so the id stays one path segment and its ".." cannot
            // climb to another path.
            Assert.Equal("/10%2F..%2Fadmin/picture", fixture.Pictures.Asked[0].AbsolutePath);
            // Four is the width of the picture that FakePictures returns, so the download has
            // reached the image.
            Assert.Equal(4, fixture.Find<Image>("Profile.profileImage").Sprite!.Width);
        }
    }

    /// <summary>
    /// Must run before the login it is meant for is sent. The first three causes change the body of
    /// an answer that still arrives; the last two change how the server responds.
    /// </summary>
    private void Fail(string cause)
    {
        switch (cause)
        {
            case "forced update":
                fixture.Login.Extra["action"] = "update";
                fixture.Login.Extra["force_update_version"] = 46;
                break;
            case "backend error":
                fixture.Login.Extra["error"] = new JsonObject { ["code"] = "401", ["message"] = "Your session has expired." };
                break;
            case "rejected answer":
                // Seven rewards where the wheel has eight sectors, which makes the login reject
                // the whole answer.
                fixture.Login.Rewards = [1, 2, 3, 4, 5, 6, 7];
                break;
            case "no connection":
                fixture.Server.Unreachable();
                break;
            default:
                fixture.Server.AnswerWith(HttpStatusCode.InternalServerError, "oops");
                break;
        }
    }
}

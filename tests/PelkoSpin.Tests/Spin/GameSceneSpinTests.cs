/*
 * Drives a complete game screen by tapping named widgets and checks what the player reads, what
 * the backend received and how far the wheel turned. Each test gets its screen from LoggedIn,
 * which scripts the backend answers, waits for the login to finish and hands back a fixture the
 * test must dispose. From there a test taps, runs frames until a popup or panel becomes active,
 * then asserts on texts and recorded requests. The check for an empty error list comes last, so it
 * covers the whole run.
 */
using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.Tests.Api.Support;
using PelkoSpin.Tests.GameSession;
using static PelkoSpin.Tests.GameSession.GameScreen;

namespace PelkoSpin.Tests.Spin;

/// <summary>Spins, the check-in and the rating on the real game screen, after a login answer.</summary>
public sealed class GameSceneSpinTests
{
    private const string Lost = "You did not win any Prepaid Rewards.\nPlease spin again!";

    /// <summary>
    /// Zero and 3 must both end in the losing popup, while each value of the login answer's reward
    /// list must win. A reward list that contained 3 would give the same input two contradictory
    /// outcomes.
    /// </summary>
    public static TheoryData<double, string, string> Outcomes()
    {
        var data = new TheoryData<double, string, string>
        {
            { 0, "SORRY", Lost },
            { 3, "SORRY", Lost },
        };
        foreach (var value in new LoginAnswer().Rewards)
        {
            // Formatted with the invariant culture so that the expected text doesn't depend on the
            // machine's locale.
            data.Add(value, "CONGRATULATIONS!", $"You have won {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} Prepaid Rewards!");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_spin_button_turns_the_wheel_to_the_reward_and_the_popup_names_the_sector_under_the_pointer(double reward, string title, string text)
    {
        using var fixture = LoggedIn(reward);
        var spinButton = fixture.Find<Button>("SpinButton");
        var wheel = fixture.Find<Roulette>("Roulette").Transform;

        fixture.Tap(spinButton);
        fixture.Seconds(1);
        Assert.False(spinButton.Interactable);
        fixture.RunUntil(() => fixture.Named("PopupPanel.canvas").ActiveSelf);

        Assert.Equal(title, fixture.Find<Text>("PopupPanel.title").Content);
        Assert.Equal(text, fixture.Find<Text>("PopupPanel.information").Content);
        Assert.True(spinButton.Interactable);
        // The login path is filtered out, so the remainder must be exactly one start followed by
        // one end; a repeated or reordered request fails here.
        Assert.Equal(["/spin/start", "/spin/end"], fixture.Server.Seen.Select(s => s.Uri.AbsolutePath).Where(p => p != "/spin/login-using-device-id"));
        // Ten full turns are 3600 degrees and the sector adds up to 360 more. The absolute value
        // leaves the direction open, because the authored content decides it.
        Assert.InRange(Math.Abs(wheel.LocalRotation), 3600f, 3960f);
        Assert.Empty(fixture.Errors);
    }

    [Theory]
    [InlineData(50, "CONGRATULATIONS!", "You have won 50 Prepaid Rewards!")]
    [InlineData(2, "CONGRATULATIONS!", "You have won 2 Prepaid Rewards!")]
    [InlineData(100, "CONGRATULATIONS!", "You have won 100 Prepaid Rewards!")]
    [InlineData(0, "SORRY", Lost)]
    public void A_wheel_authored_to_turn_counter_clockwise_lands_on_the_reward_too(double reward, string title, string text)
    {
        // The test edits a private copy of the content, so the directory other tests read stays
        // untouched.
        var content = Directory.CreateTempSubdirectory("pelko-content-");
        try
        {
            var source = ContentStore.Locate().Root;
            foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(content.FullName, Path.GetRelativePath(source, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }

            var wheelFile = Path.Combine(content.FullName, WheelContent.FileName);
            // The quotes are part of the search text, so a value that already reads
            // CounterClockwise is not matched and altered.
            File.WriteAllText(wheelFile, File.ReadAllText(wheelFile).Replace("\"Clockwise\"", "\"CounterClockwise\"", StringComparison.Ordinal));
            // Declared inside the try block, so the fixture is disposed before the finally block
            // deletes the directory it was loaded from.
            using var fixture = LoggedIn(reward, content: new ContentStore(content.FullName));

            fixture.Tap("SpinButton");
            fixture.RunUntil(() => fixture.Named("PopupPanel.canvas").ActiveSelf);

            Assert.Equal(title, fixture.Find<Text>("PopupPanel.title").Content);
            Assert.Equal(text, fixture.Find<Text>("PopupPanel.information").Content);
            // No absolute value here: a positive rotation proves that the edited direction reached
            // the wheel, where a clockwise turn would give a negative one.
            Assert.InRange(fixture.Find<Roulette>("Roulette").Transform.LocalRotation, 3600f, 3960f);
            Assert.Empty(fixture.Errors);
        }
        finally
        {
            content.Delete(recursive: true);
        }
    }

    [Fact]
    public void After_a_prize_the_popup_button_opens_the_rating_and_four_stars_lead_to_the_store_invitation()
    {
        using var fixture = LoggedIn(reward: 50);
        fixture.Tap("SpinButton");
        fixture.RunUntil(() => fixture.Named("PopupPanel.canvas").ActiveSelf);
        fixture.Seconds(5.1);

        fixture.Tap("PopupPanel.rightAction");
        Assert.True(fixture.Named("RateUsPanel").ActiveSelf);
        fixture.Frames(1);
        // Three stars open the message field and four close it again, so the submitted rating is
        // the last star tapped, not the first.
        fixture.Tap("Star3");
        Assert.True(fixture.Named("RateUsPanel.inputMessage").ActiveSelf);
        fixture.Tap("Star4");
        Assert.False(fixture.Named("RateUsPanel.inputMessage").ActiveSelf);
        fixture.Tap("RateUsSubmitButton");
        fixture.RunUntil(() => fixture.Named("RateToStorePanel").ActiveSelf);

        Assert.False(fixture.Named("RateUsPanel").ActiveSelf);
        Assert.Contains("\"rating\":\"4\"", fixture.Server.Seen.Single(s => s.Uri.AbsolutePath == "/spin/rate").Body, StringComparison.Ordinal);
        fixture.Tap("RateToStoreButton");
        Assert.False(fixture.Named("RateToStorePanel").ActiveSelf);
        Assert.Equal(["market://details?id=com.pelko.spin"], fixture.Phone.OpenedUrls);
        Assert.Empty(fixture.Errors);
    }

    [Fact]
    public void A_due_check_in_shows_the_full_chest_and_claiming_it_announces_the_spins()
    {
        using var fixture = LoggedIn(reward: 0, login => login.TimeLeft = 0);
        var chest = fixture.Find<Button>("CheckInButton");
        Assert.Equal("CLAIM\nNOW!", fixture.Find<Text>("Timer.timerText").Content);
        Assert.True(chest.Interactable);

        fixture.Tap(chest);
        fixture.RunUntil(() => fixture.Named("PopupPanel.canvas").ActiveSelf);

        // Both numbers come from the scripted check-in answer: 3 free spins and 10 remaining.
        Assert.Equal("You got 3 free spins!\nYou now have a total of 10 spins.", fixture.Find<Text>("PopupPanel.information").Content);
        Assert.False(chest.Interactable);
        fixture.Seconds(1);
        // One second after the claim the countdown reads an hour less one second. The check-in
        // answer carries no time, so the new hour doesn't come from it.
        Assert.Equal("59:59", fixture.Find<Text>("Timer.timerText").Content);
        Assert.Empty(fixture.Errors);
    }

    private static GameSceneFixture LoggedIn(double reward, Action<LoginAnswer>? login = null, ContentStore? content = null)
    {
        // Passed to the constructor instead of being applied afterwards, because the login itself
        // is answered by the last arm of this switch and must already see the changes made by the
        // login callback.
        void Prepare(GameSceneFixture f)
        {
            login?.Invoke(f.Login);
            f.Server.Respond = call => StubHandler.Answer(call.Uri.AbsolutePath switch
            {
                "/spin/start" => StartAnswer(reward),
                "/spin/end" => EndAnswer(),
                "/spin/check-in" => Json(("remaining_spins", 10), ("free_spins", 3), ("authentication", "t5")),
                "/spin/rate" => Json(("authentication", "t6")),
                _ => f.Login.ToJson(),
            });
        }

        var fixture = new GameSceneFixture(Prepare, content: content);
        // Taps only make sense once the busy overlay is gone; the extra second lets the screen
        // settle after it.
        fixture.RunUntil(() => !fixture.Named("DimPanel").ActiveSelf);
        fixture.Seconds(1);
        return fixture;
    }
}

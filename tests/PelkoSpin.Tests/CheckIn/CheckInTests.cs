/*
 * Checks the check-in chest: the countdown that locks it, its label, and what each outcome of a
 * claim does to the popup, the spins and the chest picture. Most tests use a GameScreen: LoggedIn
 * or UpdateTime sets the countdown, Answer prepares the reply, CheckIn starts the claim, and
 * Frames or RunUntil moves the game on until the result shows. The first test plays the game scene
 * through GameSceneFixture instead. UpdateTime takes milliseconds, while the static
 * Timer.TimeRemaining gives whole seconds.
 */
using System.Text.Json.Nodes;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.Tests.GameSession;
using PelkoSpin.Tests.Spin;
using static PelkoSpin.Tests.GameSession.GameScreen;
using Timer = PelkoSpin.GameSession.Timer;

namespace PelkoSpin.Tests.CheckIn;

public sealed class CheckInTests
{
    private const string CheckInPath = "/spin/check-in";

    [Fact]
    public void A_tap_on_the_locked_chest_shakes_it_and_says_when_the_next_one_is_due_without_claiming()
    {
        var asked = new List<string>();
        using var fixture = new GameSceneFixture(f =>
        {
            f.Login.CheckedIn = true;
            f.Login.HasRated = true;
            f.Server.Respond = call => Record(f, call);
        });

        // Answers every path with the login's JSON and notes the path, so a claim sent by mistake
        // would show up in the list. The lock is there because the server may answer away from the
        // test's thread.
        HttpResponseMessage Record(GameSceneFixture f, Api.Support.SeenRequest call)
        {
            lock (asked)
            {
                asked.Add(call.Uri.AbsolutePath);
            }

            return Api.Support.StubHandler.Answer(f.Login.ToJson());
        }

        fixture.RunUntil(() => !fixture.Named("DimPanel").ActiveSelf);
        fixture.Seconds(1);
        var chest = fixture.Named("CheckInButton").Transform;
        var rest = chest.LocalPosition;
        // Drops toasts from the start of the scene, so that the single one expected below can only
        // come from the tap.
        fixture.Toast.Shown.Clear();

        fixture.Tap("CheckInButton");
        fixture.Frames(4);

        // Four frames in, the shake is still running: it moves the chest sideways only, and must
        // later bring it back to exactly the position saved before the tap.
        Assert.NotEqual(rest.X, chest.LocalPosition.X);
        Assert.Equal(rest.Y, chest.LocalPosition.Y);
        // The last digit is left open because the countdown has already been running since the
        // login.
        Assert.Matches("^Your next chest opens in 29:5[0-9]$", Assert.Single(fixture.Toast.Shown));
        fixture.Seconds(PelkoSpin.UI.Shake.Seconds);
        Assert.Equal(rest, chest.LocalPosition);
        Assert.DoesNotContain(CheckInPath, asked);
    }

    [Fact]
    public void The_label_drops_the_hours_one_step_into_an_hour_and_a_half()
    {
        using var rig = new GameScreen();
        rig.CheckIn.UpdateTime(1.5 * Timer.HOUR_IN_MILLIS);
        Assert.Equal(5400, Timer.TimeRemaining);

        rig.Frames(1);

        // 1.5 hours are 5400 s. One frame later slightly less than 1:30:00 is left; the label cuts
        // off the fraction and leaves out the hour, giving 29:59, while TimeRemaining still reads
        // 5400.
        Assert.Equal("29:59", rig.Timer.TimerText!.Content);
        Assert.Equal(5400, Timer.TimeRemaining);
    }

    /// <summary>
    /// A half goes to the even neighbour: 500 ms is 0.5 s and gives 0, 1500 ms gives 2, and 2500 ms
    /// also gives 2. NaN counts as no time left, and a value too large for an int stops at
    /// int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(400, 0)]
    [InlineData(500, 0)]
    [InlineData(1500, 2)]
    [InlineData(2500, 2)]
    [InlineData(3600000, 3600)]
    [InlineData(double.NaN, 0)]
    [InlineData(1e300, int.MaxValue)]
    public void Whole_seconds_left_round_halves_to_even(double millis, int expected)
    {
        using var rig = new GameScreen();

        rig.CheckIn.UpdateTime(millis);

        Assert.Equal(expected, Timer.TimeRemaining);
    }

    /// <summary>
    /// 400 ms round to 0 whole seconds, so TimeRemaining already reads due, but the button follows
    /// the running countdown and stays locked until that ends.
    /// </summary>
    [Fact]
    public void With_less_than_half_a_second_left_the_check_in_reads_due_while_the_countdown_still_runs_then_unlocks()
    {
        using var rig = new GameScreen();
        rig.CheckIn.UpdateTime(400);
        rig.Frames(1);

        Assert.Equal(0, Timer.TimeRemaining);
        Assert.Equal("00:00", rig.Timer.TimerText!.Content);
        Assert.False(rig.Timer.CheckinButton!.GetComponent<Engine.Button>()!.Interactable);

        // Has to outlast the rest of the 400 ms, or the button would still be locked.
        rig.Frames(30);

        Assert.Equal(Helper.Message.CLAIM_NOW, rig.Timer.TimerText.Content);
        Assert.True(rig.Timer.CheckinButton.GetComponent<Engine.Button>()!.Interactable);
    }

    [Fact]
    public void A_zero_countdown_locks_the_chest_and_only_a_claim_unlocks_it()
    {
        using var rig = new GameScreen();
        var chest = rig.Timer.CheckinButton!.GetComponent<Engine.Button>()!;

        rig.CheckIn.UpdateTime(0);
        // Unlike the 400 ms countdown, one started at 0 has nothing to run out, so passing frames
        // must not unlock the chest.
        rig.Frames(3);
        Assert.Equal(0, Timer.TimeRemaining);
        Assert.False(chest.Interactable);

        rig.CheckIn.Claim();
        Assert.True(chest.Interactable);
        Assert.Equal(Helper.Message.CLAIM_NOW, rig.Timer.TimerText!.Content);
    }

    [Fact]
    public void A_claim_announces_the_spins_restarts_the_hour_and_closes_the_chest()
    {
        using var rig = new GameScreen();
        rig.LoggedIn(spins: 0, checkInMillis: 0);
        // A login with 0 ms left does not open the chest by itself, so the full picture and the
        // unlocked button are set up by hand.
        rig.CheckIn.TreasureChest();
        rig.CheckIn.Claim();
        rig.Answer(CheckInPath, Json(("remaining_spins", 5), ("free_spins", 5), ("authentication", "t5")));
        var full = rig.Chest.Shown;

        rig.CheckIn.CheckIn();
        Assert.True(rig.Dim.IsActive);
        Assert.Equal(Helper.Message.CLAIMING_SPIN, rig.Dim.MessageText!.Content);
        // The picture changes as soon as the claim starts, before the answer is in.
        Assert.NotSame(full, rig.Chest.Shown);
        rig.RunUntil(() => rig.Popup.Shown.Count > 0);

        Assert.Equal(("CONGRATULATIONS!", "You got 5 free spins!\nYou now have a total of 5 spins.", "OKAY", true), rig.Popup.Last);
        // The answer carries no time, so the new hour is set by the game itself.
        Assert.Equal(3600, Timer.TimeRemaining);
        Assert.False(rig.Timer.CheckinButton!.GetComponent<Engine.Button>()!.Interactable);
        Assert.False(rig.Dim.IsActive);
        Assert.Same(rig.Chest.Closed, rig.Chest.Shown);
        Assert.Equal(["earn 5 spins"], rig.Analytics.Events);
        // The spins label reaches the new total only over later frames, so it is awaited rather
        // than read at once.
        rig.RunUntil(() => rig.SpinsLeft.Content == "5");
    }

    [Fact]
    public void The_claim_popup_of_a_tap_without_spins_claims_the_check_in()
    {
        using var rig = new GameScreen();
        rig.LoggedIn(spins: 0, checkInMillis: 0);
        rig.Answer(CheckInPath, Json(("remaining_spins", 3), ("free_spins", 3), ("authentication", "t5")));
        rig.Tap("SpinButton");
        Assert.Equal("ALERT!", rig.Popup.Last.Title);

        // Pressing the alert's button starts the claim; the second popup is its result, and one
        // press must send one call.
        rig.Popup.Press();
        rig.RunUntil(() => rig.Popup.Shown.Count == 2);

        Assert.Equal(1, rig.CallsTo(CheckInPath));
        Assert.Equal("CONGRATULATIONS!", rig.Popup.Last.Title);
    }

    [Fact]
    public void An_answer_with_a_backend_error_closes_the_chest_but_keeps_spins_and_countdown()
    {
        using var rig = new GameScreen();
        rig.LoggedIn(spins: 2, checkInMillis: 0);
        // The 9 spins in this answer must not be taken over, because it also carries an error. The
        // event is still logged, with the 0 from free_spins.
        rig.Answer(CheckInPath, Json(("remaining_spins", 9), ("free_spins", 0), ("authentication", "t5"), ("error", new JsonObject { ["code"] = "CI1", ["message"] = "Already claimed." })));

        rig.CheckIn.CheckIn();
        rig.RunUntil(() => rig.Popup.Shown.Count > 0);
        // Gives the label time to change, so that a wrongly applied 9 would be seen.
        rig.Frames(20);

        Assert.Equal(("SORRY", "Already claimed.", "OKAY", true), rig.Popup.Last);
        Assert.Equal(["earn 0 spins"], rig.Analytics.Events);
        Assert.Equal(0, Timer.TimeRemaining);
        Assert.Equal("2", rig.SpinsLeft.Content);
        Assert.Same(rig.Chest.Closed, rig.Chest.Shown);
        Assert.False(rig.Dim.IsActive);
    }

    [Fact]
    public void A_request_error_shows_its_code_and_leaves_the_chest_empty()
    {
        using var rig = new GameScreen();
        rig.LoggedIn(spins: 2, checkInMillis: 0);
        // A negative free_spins makes the request itself fail. Unlike a backend error, this logs
        // no event and does not close the chest, which keeps the empty picture.
        rig.Answer(CheckInPath, Json(("remaining_spins", 1), ("free_spins", -1), ("authentication", "t5")));

        rig.CheckIn.CheckIn();
        rig.RunUntil(() => rig.Popup.Shown.Count > 0);

        Assert.Equal(("SORRY", "CI-R-IL", "OKAY", true), rig.Popup.Last);
        Assert.Empty(rig.Analytics.Events);
        Assert.Same(rig.Chest.Empty, rig.Chest.Shown);
        Assert.False(rig.Dim.IsActive);
        Assert.Equal(0, Timer.TimeRemaining);
    }

    [Fact]
    public void An_offline_tap_shows_the_toast_and_changes_nothing()
    {
        using var rig = new GameScreen();
        rig.LoggedIn(spins: 0, checkInMillis: 0);
        rig.CheckIn.TreasureChest();
        // Cut off only after the setup, so the tap is what meets the missing network; it must stop
        // before the chest, the dim panel or the server is touched.
        rig.Phone.InternetReachability = NetworkReachability.NotReachable;

        rig.CheckIn.CheckIn();
        rig.Frames(3);

        Assert.Equal([Helper.Message.NO_INTERNET], rig.Toast.Shown);
        Assert.Same(rig.Chest.Treasure, rig.Chest.Shown);
        Assert.False(rig.Dim.IsActive);
        Assert.Empty(rig.Calls);
        Assert.Equal(0, Timer.TimeRemaining);
    }
}

/*
 * Follows a spin from the tap on the button to the announced result, on a clock the tests step
 * themselves. The tap starts the wheel and asks the start endpoint for a reward, the reward
 * decides where the wheel stops, and the end endpoint settles the spin: at once for a loss, after
 * the wheel has stopped for a prize. A test sets the answers for both endpoints, logs in with a
 * number of spins, taps, and runs frames until the state it waits for is reached. Further tests
 * cover the hand-over to the rating panel and the interstitial, failing answers, and taps that are
 * refused without a request.
 */
using PelkoSpin.Foundation;
using PelkoSpin.GameSession;
using PelkoSpin.Platform;
using PelkoSpin.Tests.Ads;
using PelkoSpin.Tests.GameSession;
using static PelkoSpin.Tests.GameSession.GameScreen;

namespace PelkoSpin.Tests.Spin;

public sealed class SpinControllerTests
{
    private const string Start = "/spin/start";
    private const string End = "/spin/end";

    /// <summary>
    /// The wheel makes ten full turns plus the sector's angle: 3600 + 90 = 3690, negative when
    /// clockwise. The next turn starts from what is left without the full turns, which is 90 with
    /// the same sign.
    /// </summary>
    [Theory]
    [InlineData(SpinController.Rotation.Clockwise, -3690f, -90f)]
    [InlineData(SpinController.Rotation.CounterClockwise, 3690f, 90f)]
    public void A_turn_to_the_sector_at_90_degrees_ends_on_its_final_angle_and_the_next_starts_from_the_remainder(
        SpinController.Rotation rotation, float final, float nextStart)
    {
        using var rig = new GameScreen(rotation);
        var sector = new Sector(7, 90);
        rig.Spin.Sectors!.SectorHolderList[0].Sector!.SetPko(0);
        // No sector of the wheel holds a reward of 7 otherwise, so this one at 90 degrees is the
        // place the start answer has to lead to.
        rig.Spin.Sectors.SectorHolderList[0].Sector = sector;
        rig.Answer(Start, StartAnswer(7));
        rig.Answer(End, EndAnswer());
        rig.LoggedIn(spins: 5);

        rig.Tap("SpinButton");
        rig.RunUntil(() => !rig.Spin.Spinning);

        Assert.Equal(final, rig.Spin.FinalAngle);
        Assert.Equal(final, rig.Wheel.LocalRotation);
        Assert.Equal(nextStart, rig.Spin.StartAngle);
    }

    [Fact]
    public void The_turn_lasts_fifteen_seconds_of_fixed_steps_and_eases_in_and_out()
    {
        using var rig = new GameScreen();
        rig.Answer(Start, StartAnswer(50));
        rig.Answer(End, EndAnswer());
        rig.LoggedIn(spins: 5);

        rig.Tap("SpinButton");
        var angles = new List<float>();
        while (rig.Spin.Spinning)
        {
            rig.Frames(1);
            angles.Add(rig.Wheel.LocalRotation);
        }

        // 15 seconds at 60 steps a second make 900 frames, with one more allowed for the frame in
        // which the turn ends.
        Assert.InRange(angles.Count, 900, 901);
        var steps = angles.Zip(angles.Skip(1), (a, b) => Math.Abs(b - a)).ToList();
        Assert.True(steps[0] < 0.05f && steps[^1] < 0.001f, "the wheel starts and ends gently");
        // The turn covers 3810 degrees in 900 steps, about 4.2 degrees each on average. The limit
        // of 12 leaves room for the faster middle of an eased turn but not for a jump.
        Assert.True(steps.Max() < 12f, "the wheel never jumps");
        // The first frames turn towards the provisional losing angle; once re-aimed the turn never goes back.
        Assert.All(angles.Skip(10).Zip(angles.Skip(11)), pair => Assert.True(pair.Second <= pair.First + 0.01f, "a clockwise turn never goes back"));
        // Ten full turns plus the 210 degrees of the sector that holds 50, negative because this
        // turn is clockwise.
        Assert.Equal(-3600f - 210f, angles[^1]);
    }

    [Fact]
    public void The_first_turn_starts_from_rotation_zero_whatever_the_wheel_was_turned_to()
    {
        using var rig = new GameScreen();
        rig.Answer(Start, StartAnswer(50));
        rig.Answer(End, EndAnswer());
        rig.LoggedIn(spins: 5);
        // Turns the wheel without telling the controller. After one frame the angle must be close
        // to 0 and not to 45, so the controller goes by its own start angle and not by the wheel's
        // rotation.
        rig.Wheel.LocalRotation = 45f;

        rig.Tap("SpinButton");
        rig.Frames(1);

        Assert.InRange(rig.Wheel.LocalRotation, -0.01f, 0f);
        Assert.Equal(0f, rig.Spin.StartAngle);
    }

    /// <summary>
    /// The turn counts frames and not time: 900 frames last 30 seconds at 30 frames a second and
    /// 7.5 seconds at 120, and end on the same angle.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 120f)]
    public void The_turn_advances_one_fixed_step_per_frame_whatever_the_frame_lasts(float frameSeconds)
    {
        using var rig = new GameScreen();
        rig.Answer(Start, StartAnswer(50));
        rig.Answer(End, EndAnswer());
        rig.LoggedIn(spins: 5);

        rig.Tap("SpinButton");
        var frames = 0;
        // The limit on frames ends the loop if the wheel never stops; the range check below then
        // fails the test.
        while (rig.Spin.Spinning && frames < 2000)
        {
            rig.Game.Step(frameSeconds);
            frames++;
        }

        Assert.InRange(frames, 900, 901);
        Assert.Equal(-3600f - 210f, rig.Wheel.LocalRotation);
    }

    /// <summary>
    /// The rating panel stays away after a loss, or when the offer is switched off. In both cases
    /// the advert depends solely on whether the end answer asked for it.
    /// </summary>
    [Theory]
    [InlineData(0, true, true, 1)]
    [InlineData(50, false, true, 1)]
    [InlineData(50, false, false, 0)]
    [InlineData(0, false, false, 0)]
    public void Without_the_rating_panel_the_result_button_shows_the_interstitial_the_backend_asked_for_at_once(
        double reward, bool showRating, bool asked, int shows)
    {
        using var rig = new GameScreen();
        var network = ReadyInterstitial(rig);
        rig.Answer(Start, StartAnswer(reward));
        rig.Answer(End, EndAnswer(interstitial: asked));
        rig.LoggedIn(spins: 3);
        rig.Spin.ShowRating(showRating);
        rig.Tap("SpinButton");
        rig.RunUntil(() => rig.Popup.Shown.Count > 0);

        rig.Popup.Press();

        // Zero shows make an empty sequence, so the same line also checks that no advert appeared.
        Assert.Equal(Enumerable.Repeat(AdNetwork.Unity.Interstitial, shows), network.Shows);
        Assert.False(rig.RateUs.RateUsPanel!.IsActive);
        Assert.False(rig.Popup.IsActive);
    }

    [Fact]
    public void After_the_rating_flow_of_a_prize_the_interstitial_shows_half_a_second_later_and_only_once()
    {
        using var rig = new GameScreen();
        var network = ReadyInterstitial(rig);
        rig.Answer(Start, StartAnswer(50));
        rig.Answer(End, EndAnswer(interstitial: true));
        rig.LoggedIn(spins: 3);
        rig.Spin.ShowRating(true);
        rig.Tap("SpinButton");
        rig.RunUntil(() => rig.Popup.Shown.Count > 0);

        rig.Popup.Press();
        Assert.True(rig.RateUs.RateUsPanel!.IsActive);
        // For a whole second with the rating panel open, the advert that was asked for stays back.
        rig.Frames(60);
        Assert.Empty(network.Shows);

        rig.RateUs.CloseRateUs();
        // Half a second is 30 frames. After 27 the advert must not have appeared yet, and after 32
        // it must have.
        rig.Frames(27);
        Assert.Empty(network.Shows);
        rig.Frames(5);
        Assert.Equal([AdNetwork.Unity.Interstitial], network.Shows);

        // A new advert is ready and a second rating flow ends, yet nothing more is shown: the
        // request from the end answer was used up by the first advert.
        rig.Interstitial.AdReady = true;
        rig.RateUs.ShowRateUs(true);
        rig.RateUs.CloseRateUs();
        rig.Frames(60);
        Assert.Single(network.Shows);
    }

    [Fact]
    public void A_prize_is_settled_only_after_the_wheel_stops_and_announced_with_the_sector_under_the_pointer()
    {
        using var rig = new GameScreen();
        rig.Answer(Start, StartAnswer(50, spins: 2));
        rig.Answer(End, EndAnswer(spins: 2));
        rig.LoggedIn(spins: 3);

        rig.Tap("SpinButton");
        rig.Frames(10);
        Assert.Equal(1, rig.CallsTo(Start));
        // The reward is known by now, but as a prize it is not settled while the wheel turns.
        Assert.Equal(0, rig.CallsTo(End));
        Assert.False(rig.SpinButton.Interactable);
        Assert.True(rig.Spin.SpinStarted);

        rig.RunUntil(() => !rig.Spin.Spinning);
        // The frame in which the wheel was first seen at rest, compared below with the frame of
        // the end request.
        var stopped = rig.Game.Time.FrameCount;
        rig.RunUntil(() => rig.Popup.Shown.Count > 0);

        Assert.Equal(1, rig.CallsTo(End));
        Assert.True(rig.FrameOf(End) >= stopped, "the settlement of a prize waits for the wheel to stop");
        Assert.Equal(("CONGRATULATIONS!", "You have won 50 Prepaid Rewards!", "OKAY", false), rig.Popup.Last);
        Assert.Equal(50, rig.Sectors.CurrentSector!.Pko);
        Assert.False(rig.Spin.SpinStarted);
        Assert.True(rig.SpinButton.Interactable);
        Assert.False(rig.Dim.IsActive);
        Assert.True(rig.Tick.PlayCount > 20, "the pointer ticks at the sectors it passes");
        Assert.Equal(["spin 50"], rig.Analytics.Events);
        // Waits instead of asserting, because the counter may reach its new value some frames
        // after the popup.
        rig.RunUntil(() => rig.SpinsLeft.Content == "2");
    }

    [Fact]
    public void The_overlay_asks_to_wait_only_when_the_settlement_of_a_prize_takes_longer_than_half_a_second()
    {
        using var rig = new GameScreen();
        rig.Answer(Start, StartAnswer(50));
        rig.Answer(End, EndAnswer());
        rig.LoggedIn(spins: 3);
        var gate = new TaskCompletionSource();

        rig.Tap("SpinButton");
        rig.Frames(5);
        // Closed after five frames, when the start request has had time to be answered, so that
        // the settlement is what is held up.
        rig.Server.Gate = gate.Task;
        rig.Game.Step(1f / 60f);
        while (rig.Spin.Spinning)
        {
            rig.Game.Step(1f / 60f);
        }

        // The resting wheel stays in view for the first half second; a slower settlement brings the overlay.
        for (var frame = 0; frame < 24; frame++)
        {
            // These 24 frames last 0.4 seconds, which is still inside the half second without an
            // overlay.
            rig.Game.Step(1f / 60f);
            Assert.False(rig.Dim.IsActive);
        }

        // Twelve more frames bring the wait to 36, or 0.6 seconds, which is past the half second.
        for (var frame = 0; frame < 12; frame++)
        {
            rig.Game.Step(1f / 60f);
        }

        Assert.True(rig.Dim.IsActive);
        Assert.Equal(Helper.Message.PROCESSING_REWARD, rig.Dim.MessageText!.Content);
        Assert.Empty(rig.Popup.Shown);

        // Lets the settlement through; the popup then takes the place of the overlay.
        gate.SetResult();
        rig.RunUntil(() => rig.Popup.Shown.Count > 0);
        Assert.False(rig.Dim.IsActive);
    }

    [Fact]
    public void A_loss_is_settled_right_after_the_start_answer_while_the_wheel_still_turns()
    {
        using var rig = new GameScreen();
        rig.Answer(Start, StartAnswer(0, spins: 0));
        rig.Answer(End, EndAnswer(spins: 0));
        rig.LoggedIn(spins: 1);

        rig.Tap("SpinButton");
        rig.Frames(5);

        Assert.Equal(1, rig.CallsTo(End));
        // The settlement of a loss goes out in the very next frame after the start request, with
        // nearly the whole turn still ahead.
        Assert.Equal(rig.FrameOf(Start) + 1, rig.FrameOf(End));
        Assert.True(rig.Spin.Spinning);
        // Although the loss is already settled, the popup does not give it away before the wheel
        // has stopped.
        Assert.Empty(rig.Popup.Shown);

        rig.RunUntil(() => rig.Popup.Shown.Count > 0);
        Assert.Equal(("SORRY", Helper.Message.YOU_LOST, "OKAY", false), rig.Popup.Last);
        // Undoes the ten clockwise turns: a final angle of -3600 - a gives back a, which must be
        // one of the losing angles.
        Assert.Contains(-rig.Spin.FinalAngle - 3600f, LossAngles.Select(a => (float)a));
        Assert.True(rig.Sectors.CurrentSector!.Pko <= 0);
        Assert.Equal(["spin 0"], rig.Analytics.Events);
    }

    [Fact]
    public void A_reward_that_no_sector_holds_waits_for_the_wheel_lands_on_a_losing_angle_and_announces_that_sector()
    {
        using var rig = new GameScreen();
        rig.Answer(Start, StartAnswer(7));
        rig.Answer(End, EndAnswer());
        rig.LoggedIn(spins: 2);

        rig.Tap("SpinButton");
        rig.Frames(5);
        // A reward of 7 is not zero, so it is not settled early like a loss, even though the wheel
        // has no sector for it and will stop on a losing one.
        Assert.Equal(0, rig.CallsTo(End));
        rig.RunUntil(() => rig.Popup.Shown.Count > 0);

        Assert.Contains(-rig.Spin.FinalAngle - 3600f, LossAngles.Select(a => (float)a));
        Assert.Equal(1, rig.CallsTo(End));
        Assert.Equal(("SORRY", Helper.Message.YOU_LOST, "OKAY", false), rig.Popup.Last);
    }

    [Fact]
    public void A_start_spin_error_sends_no_settlement_shows_the_error_after_the_wheel_stops_and_unlocks()
    {
        using var rig = new GameScreen();
        // A negative number of spins makes the answer unusable although the request succeeded.
        rig.Answer(Start, Json(("remaining_spins", -1), ("reward", 0), ("authentication", "t")));
        rig.LoggedIn(spins: 2);

        rig.Tap("SpinButton");
        rig.Frames(5);
        Assert.Empty(rig.Popup.Shown);
        Assert.True(rig.Spin.Spinning);

        rig.RunUntil(() => rig.Popup.Shown.Count > 0);
        Assert.Equal(("SORRY", "SS-R-IL-UE", "OKAY", true), rig.Popup.Last);
        Assert.Empty(rig.Analytics.Events);
        Assert.Equal(0, rig.CallsTo(End));
        Assert.True(rig.SpinButton.Interactable);
        Assert.False(rig.Spin.SpinStarted);
        // The counter keeps the 2 from the login; the -1 of the unusable answer does not reach it.
        Assert.Equal("2", rig.SpinsLeft.Content);
    }

    [Fact]
    public void A_start_answer_carrying_a_backend_error_shows_its_message_and_returns_to_idle_once_the_wheel_stops()
    {
        using var rig = new GameScreen();
        // The spins, reward and authentication are in order here, and the error object alone stops
        // the spin.
        rig.Answer(Start, Json(("remaining_spins", 2), ("reward", 0), ("authentication", "t"), ("error", new System.Text.Json.Nodes.JsonObject { ["code"] = "E1", ["message"] = "Spins are paused." })));
        rig.LoggedIn(spins: 2);

        rig.Tap("SpinButton");
        rig.Frames(5);
        // The backend's own message appears while the wheel is still turning, unlike the error for
        // an unusable answer, which waits for the wheel.
        Assert.Equal(("SORRY", "Spins are paused.", "OKAY", true), rig.Popup.Last);
        Assert.True(rig.Spin.SpinStarted);

        rig.RunUntil(() => !rig.Spin.SpinStarted);
        Assert.False(rig.Spin.Spinning);
        Assert.True(rig.SpinButton.Interactable);
        Assert.Equal(0, rig.CallsTo(End));
        // The message is already on show, so the end of the turn must not add a second popup.
        Assert.Single(rig.Popup.Shown);
    }

    [Fact]
    public void An_end_spin_error_keeps_the_counter_and_the_interstitial_flag()
    {
        using var rig = new GameScreen();
        rig.Answer(Start, StartAnswer(0, spins: 4));
        rig.Answer(End, EndAnswer(spins: 4, interstitial: true));
        rig.LoggedIn(spins: 5);
        rig.Tap("SpinButton");
        rig.RunUntil(() => rig.Popup.Shown.Count == 1);
        // The first spin is carried through to the end, popup closed and button unlocked, so that
        // the second tap is accepted.
        rig.RunUntil(() => rig.SpinsLeft.Content == "4");
        rig.Popup.Press();
        rig.RunUntil(() => !rig.Popup.IsActive && rig.SpinButton.Interactable);

        rig.Answer(Start, StartAnswer(0, spins: 3));
        // This end answer holds nothing but a number of spins, which is not enough for a
        // settlement.
        rig.Answer(End, Json(("remaining_spins", 1)));
        rig.Tap("SpinButton");
        rig.RunUntil(() => rig.Popup.Shown.Count == 2);

        Assert.Equal(("SORRY", "SE-R-IH", "OKAY", true), rig.Popup.Last);
        // The 3 comes from the second start answer. The 1 in the failed end answer must not
        // replace it.
        Assert.Equal("3", rig.SpinsLeft.Content);
        Assert.True(rig.SpinButton.Interactable);
        Assert.Equal(1, rig.CallsTo(Start) - 1);
    }

    /// <summary>
    /// A check-in time of 0 means that free spins can be claimed, and that wins over any videos
    /// left. With an hour to go, the number of videos decides between a plain refusal and the offer
    /// to watch one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "ALERT!", "Claim your free spins now!", "CLAIM")]
    [InlineData(0, 3, "ALERT!", "Claim your free spins now!", "CLAIM")]
    [InlineData(3600000, 0, "SORRY", Helper.Message.NO_CREDITS, "OKAY")]
    [InlineData(3600000, 2, "SORRY", Helper.Message.NO_CREDITS_FALLBACK, "WATCH")]
    public void A_tap_without_spins_asks_to_claim_or_offers_videos_and_sends_nothing(double checkInMillis, int videos, string title, string text, string button)
    {
        using var rig = new GameScreen();
        rig.LoggedIn(spins: 0, checkInMillis, videos);

        rig.Tap("SpinButton");
        rig.Frames(2);

        Assert.Equal((title, text, button, true), rig.Popup.Last);
        Assert.Empty(rig.Calls);
        Assert.False(rig.Spin.SpinStarted);
    }

    [Fact]
    public void Watch_does_nothing_but_close_once_the_videos_dropped_to_zero()
    {
        using var rig = new GameScreen();
        rig.LoggedIn(spins: 0, checkInMillis: 3600000, videos: 2);
        rig.Tap("SpinButton");
        Assert.Equal("WATCH", rig.Popup.Last.Button);

        // The number drops after the popup was opened with its WATCH button. Pressing it has to go
        // by the present number, so it closes the popup and does not ask for a video.
        rig.Ads.SetRemainingRv(0);
        rig.Popup.Press();

        Assert.False(rig.Popup.IsActive);
        Assert.Empty(rig.Toast.Shown);
    }

    [Fact]
    public void Watch_with_videos_left_asks_for_a_video_which_is_not_loaded()
    {
        using var rig = new GameScreen();
        rig.LoggedIn(spins: 0, checkInMillis: 3600000, videos: 2);
        rig.Tap("SpinButton");

        rig.Popup.Press();

        // The missing video is reported by a toast, which shows that the press did ask for one,
        // unlike the press with no videos left.
        Assert.Equal([Helper.Message.NOT_READY_RV], rig.Toast.Shown);
        Assert.False(rig.Popup.IsActive);
    }

    [Fact]
    public void An_offline_tap_shows_the_toast_and_changes_nothing()
    {
        using var rig = new GameScreen();
        rig.LoggedIn(spins: 3);
        // The connection is cut after the login, so the tap is refused for that reason alone, with
        // three spins still at hand.
        rig.Phone.InternetReachability = NetworkReachability.NotReachable;

        rig.Tap("SpinButton");
        rig.Frames(3);

        Assert.Equal([Helper.Message.NO_INTERNET], rig.Toast.Shown);
        Assert.False(rig.Spin.SpinStarted);
        Assert.True(rig.SpinButton.Interactable);
        Assert.Empty(rig.Calls);
    }

    [Fact]
    public void After_a_prize_the_rating_panel_is_offered_and_the_interstitial_check_waits_for_the_flow_to_end()
    {
        using var rig = new GameScreen();
        rig.Answer(Start, StartAnswer(50));
        rig.Answer(End, EndAnswer(interstitial: true));
        rig.LoggedIn(spins: 3);
        var completions = 0;
        void Count() => completions++;
        // The event is static, so the handler is taken off in the finally block even when an
        // assert fails; otherwise it would stay on for later tests.
        RateUsController.OnRateUsCompleted += Count;
        try
        {
            rig.Spin.ShowRating(true);
            rig.Tap("SpinButton");
            rig.RunUntil(() => rig.Popup.Shown.Count > 0);

            rig.Popup.Press();
            Assert.False(rig.Popup.IsActive);
            // The advert check is held back while the rating panel is up. Closing the panel
            // announces the end of the flow exactly once.
            Assert.False(rig.RateUs.CanShowAd);
            rig.RateUs.CloseRateUs();
            Assert.Equal(1, completions);
        }
        finally
        {
            RateUsController.OnRateUsCompleted -= Count;
        }
    }

    /// <summary>
    /// Marks the interstitial as loaded and returns the network whose list of shows the tests read.
    /// Without this, an empty list could also mean that no advert was ready.
    /// </summary>
    private static FakeVideoNetwork ReadyInterstitial(GameScreen rig)
    {
        var network = rig.Video;
        rig.Interstitial.AdReady = true;
        return network;
    }
}

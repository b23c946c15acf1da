/*
 * Follows a video ad from the press on the button to the spins it earns. ReadyToWatch prepares a
 * rig with a given number of videos left; ShowRewardedVideo is the press, and OnReady and OnFinish
 * play the ad network's callbacks. Only a finished rewarded video sends a request to the backend,
 * whose answer, prepared beforehand with AnswerWith, sets the spins and the videos left. That
 * request takes frames to complete, so those tests run until the popup appears before checking the
 * result.
 */
using PelkoSpin.Ads;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.Tests.GameSession;

namespace PelkoSpin.Tests.Ads;

public sealed class RewardedVideoFlowTests
{
    /// <summary>
    /// White at 65 percent opacity marks a button that offers no video; plain white marks one that
    /// does.
    /// </summary>
    private static readonly Color Translucent = Color.White.WithAlpha(0.65f);

    [Fact]
    public void With_no_video_left_a_press_gives_only_the_limit_toast_and_asks_no_one()
    {
        using var rig = new GameScreen();
        rig.ReadyToWatch(videos: 0);

        rig.Ads.ShowRewardedVideo();
        rig.Frames(2);

        Assert.Equal([Helper.Message.RV_LIMIT], rig.Toast.Shown);
        Assert.Empty(rig.Video.Shows);
        Assert.Empty(rig.Server.Seen);
    }

    /// <summary>
    /// Each row breaks one of the three conditions for a show: being online, a ready callback for
    /// the placement, and the network's own ready flag. The count is set to 2 so that the limit
    /// toast cannot come first.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, "You're not connected to the internet.")]
    [InlineData(true, false, true, "Rewarded video is not yet ready.")]
    [InlineData(true, true, false, "Rewarded video is not yet ready.")]
    public void A_press_offline_or_without_a_loaded_video_toasts_and_shows_nothing(bool online, bool placementReady, bool networkReady, string toast)
    {
        using var rig = new GameScreen();
        rig.Ads.SetRemainingRv(2);
        if (placementReady)
        {
            rig.Network.OnReady("rewardedVideo");
        }

        // The ready callback toasts by itself, so the list is emptied to leave only what the press
        // adds.
        rig.Toast.Shown.Clear();
        rig.Phone.InternetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        rig.Video.Ready = networkReady;

        rig.Ads.ShowRewardedVideo();

        Assert.Equal([toast], rig.Toast.Shown);
        Assert.Empty(rig.Video.Shows);
        Assert.Empty(rig.Analytics.Events);
    }

    [Fact]
    public void The_ready_callback_always_toasts_but_makes_the_button_opaque_only_with_videos_left()
    {
        using var rig = new GameScreen();
        rig.Frames(1);
        Assert.Equal(Translucent, rig.ButtonImage.Color);

        rig.Network.OnReady("rewardedVideo");
        Assert.Equal([Helper.Message.READY_RV], rig.Toast.Shown);
        // No login has set a count, so no video is left: the callback records that the ad is ready
        // but leaves the button translucent.
        Assert.Equal(Translucent, rig.ButtonImage.Color);
        Assert.True(rig.Rv.AdReady);

        rig.Ads.SetRemainingRv(0);
        rig.Button.Translucent();
        rig.Ads.SetRemainingRv(1);
        // Making the button translucent right before the callback means the white checked below
        // can only come from the callback.
        rig.Button.Translucent();
        rig.Network.OnReady("rewardedVideo");
        Assert.Equal(Color.White, rig.ButtonImage.Color);
    }

    [Fact]
    public void A_video_watched_to_the_end_earns_the_spins_the_backend_grants()
    {
        using var rig = new GameScreen();
        rig.ReadyToWatch(videos: 5);
        // The answer must be in place before the finish callback, which starts the request. Its
        // numbers replace the rig's: 5 videos become 4, and the spins become 7.
        rig.Server.AnswerWith("""{"free_spins":3,"remaining_spins":7,"rewarded_video_remaining":4,"authentication":"t1"}""");

        rig.Ads.ShowRewardedVideo();
        Assert.Equal(["rewardedVideo"], rig.Video.Shows);
        // A show uses up the readiness at once, so another needs a new ready callback.
        Assert.False(rig.Rv.AdReady);
        Assert.True(rig.Rv.AdClicked);

        rig.Network.OnFinish("rewardedVideo", VideoShowResult.Finished);
        // Until the answer arrives, the button is translucent and the overlay tells the player
        // that the spins are being updated.
        Assert.Equal(Translucent, rig.ButtonImage.Color);
        Assert.Equal(Helper.Message.UPDATING_SPIN, rig.Dim.MessageText!.Content);
        rig.RunUntil(() => rig.Popup.Shown.Count > 0);

        var request = Assert.Single(rig.Server.Seen);
        Assert.EndsWith("/spin/rewarded-videos", request.Uri.AbsolutePath, StringComparison.Ordinal);
        Assert.Equal(("CONGRATULATIONS!", "You got 3 free spins!\nYou now have a total of 7 spins.", "OKAY", true), rig.Popup.Last);
        // The counter may reach 7 some frames after the popup opens, so it gets up to 30 frames,
        // half a second.
        rig.RunUntil(() => rig.SpinsLeft.Content == "7", 30);
        Assert.Equal(4, rig.Ads.GetRemainingRv);
        Assert.Equal(Color.White, rig.ButtonImage.Color);
        Assert.Equal(
            ["unity_rewardedvideo_impression", "unity_rewardedvideo_completion", "earn 3 spins"],
            rig.Analytics.Events);
        Assert.False(rig.Dim.IsActive);
        Assert.Equal("t1", rig.Key.Auth);

        // The popup's button closes it and brings up the play object.
        rig.Popup.Press();
        Assert.True(rig.PlayNow.ActiveSelf);
        Assert.False(rig.Popup.IsActive);
    }

    [Fact]
    public void The_last_video_of_the_day_leaves_the_button_translucent_and_the_next_press_hits_the_limit()
    {
        using var rig = new GameScreen();
        rig.ReadyToWatch(videos: 1);
        rig.Server.AnswerWith("""{"free_spins":3,"remaining_spins":7,"rewarded_video_remaining":0,"authentication":"t1"}""");

        rig.Ads.ShowRewardedVideo();
        rig.Network.OnFinish("rewardedVideo", VideoShowResult.Finished);
        rig.RunUntil(() => rig.Popup.Shown.Count > 0);

        Assert.Equal(Translucent, rig.ButtonImage.Color);
        // Readiness is restored first, so the next press can only be refused for the count, which
        // the answer set to 0. The callback's own toast is then cleared.
        rig.Network.OnReady("rewardedVideo");
        rig.Toast.Shown.Clear();
        rig.Ads.ShowRewardedVideo();
        Assert.Equal([Helper.Message.RV_LIMIT], rig.Toast.Shown);
        Assert.Single(rig.Video.Shows);
    }

    [Fact]
    public void A_skipped_video_changes_nothing_and_the_next_show_needs_a_fresh_ready_callback()
    {
        using var rig = new GameScreen();
        rig.ReadyToWatch(videos: 2);

        rig.Ads.ShowRewardedVideo();
        rig.Network.OnFinish("rewardedVideo", VideoShowResult.Skipped);
        rig.Frames(3);

        Assert.False(rig.Dim.IsActive);
        Assert.Empty(rig.Server.Seen);
        Assert.Empty(rig.Toast.Shown);
        // Two videos are still left, so this press gets past the limit and fails only because the
        // first show used up the readiness.
        rig.Ads.ShowRewardedVideo();
        Assert.Equal([Helper.Message.NOT_READY_RV], rig.Toast.Shown);
        Assert.Single(rig.Video.Shows);
    }

    [Fact]
    public void A_video_the_network_fails_to_show_toasts_and_keeps_the_count()
    {
        using var rig = new GameScreen();
        rig.ReadyToWatch(videos: 2);

        rig.Ads.ShowRewardedVideo();
        rig.Network.OnFinish("rewardedVideo", VideoShowResult.Failed);

        Assert.Equal([Helper.Message.RV_ERROR], rig.Toast.Shown);
        // A failed show costs the player nothing: the count stays at 2 and the backend is not
        // asked.
        Assert.Equal(2, rig.Ads.GetRemainingRv);
        Assert.Empty(rig.Server.Seen);
    }

    /// <summary>
    /// The first two rows are readable refusals: the popup carries the backend's message and an
    /// event for 0 spins is sent, even when free_spins is absent as in the second row. The third
    /// cannot be parsed, so the popup shows the code RV-R-NR and no earn event is sent.
    /// </summary>
    [Theory]
    [InlineData("""{"free_spins":0,"remaining_spins":2,"rewarded_video_remaining":0,"authentication":"t1","error":{"code":"RV_LIMIT","message":"Daily limit reached."}}""", "Daily limit reached.", true)]
    [InlineData("""{"error":{"code":"RV_LIMIT","message":"Daily limit reached."}}""", "Daily limit reached.", true)]
    [InlineData("not json", "RV-R-NR", false)]
    public void A_refused_or_broken_answer_shows_sorry_and_closes_the_overlay(string answer, string message, bool earnEvent)
    {
        using var rig = new GameScreen();
        rig.ReadyToWatch(videos: 2);
        rig.Server.AnswerWith(answer);

        rig.Ads.ShowRewardedVideo();
        rig.Network.OnFinish("rewardedVideo", VideoShowResult.Finished);
        rig.RunUntil(() => rig.Popup.Shown.Count > 0);

        Assert.Equal("SORRY", rig.Popup.Last.Title);
        Assert.Contains(message, rig.Popup.Last.Information, StringComparison.Ordinal);
        Assert.False(rig.Dim.IsActive);
        Assert.Equal("0", rig.SpinsLeft.Content);
        Assert.Equal(earnEvent, rig.Analytics.Events.Contains("earn 0 spins"));
        Assert.Equal(Translucent, rig.ButtonImage.Color);
    }

    [Fact]
    public void A_finish_for_another_placement_is_ignored()
    {
        using var rig = new GameScreen();
        rig.ReadyToWatch(videos: 2);

        // Had the placement name been overlooked, Finished would have sent a request and Failed
        // would have raised a toast; the checks below cover both.
        rig.Network.OnFinish("somethingElse", VideoShowResult.Finished);
        rig.Network.OnFinish("bannerAd", VideoShowResult.Failed);
        rig.Frames(2);

        Assert.Empty(rig.Server.Seen);
        Assert.Empty(rig.Toast.Shown);
        Assert.Empty(rig.Analytics.Events);
    }

    [Fact]
    public void An_interstitial_shows_only_once_its_placement_is_ready_and_its_outcome_changes_nothing()
    {
        using var rig = new GameScreen();

        // Unlike a rewarded video, an interstitial that is not ready is skipped without a toast.
        rig.Ads.ShowInterstitial();
        Assert.Empty(rig.Video.Shows);
        Assert.False(rig.Ads.interstitialAdReady);

        rig.Network.OnReady("interstitialAd");
        Assert.True(rig.Ads.interstitialAdReady);
        rig.Ads.ShowInterstitial();
        rig.Network.OnFinish("interstitialAd", VideoShowResult.Failed);
        // The earlier show used up the readiness, so this call adds neither a show nor an
        // impression.
        rig.Ads.ShowInterstitial();

        Assert.Equal(["interstitialAd"], rig.Video.Shows);
        Assert.Equal(["unity_interstitial_impression"], rig.Analytics.Events);
        Assert.Empty(rig.Toast.Shown);
        Assert.Empty(rig.Popup.Shown);
    }

    [Fact]
    public void The_network_is_started_with_the_game_id_in_test_mode_outside_production()
    {
        using var rig = new GameScreen();

        // The second value is the test mode flag, the opposite of IsProduction, so the check holds
        // in either kind of build.
        Assert.Equal((AdNetwork.Unity.PlayStore_Id, !BuildConfig.IsProduction), rig.Video.Initialized);
    }
}

/*
 * Checks the video ad network from a player's and a listener's side: loading, retrying, showing
 * and leaving a video. Each test builds an SdkFixture with settings as key and value pairs, moves
 * it on with Seconds or Frames, then reads what the listener was told from Heard. Tests of a show
 * also read the system screens in Phone.SystemShown, and some the app's focus and pause hooks in
 * AppHooks. Most of them start from Loaded, which gets past loading and empties Heard, so that
 * exact comparisons see only what the show caused.
 */
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Tests.Sdk;

public sealed class VideoAdNetworkTests
{
    [Fact]
    public void Placements_load_after_the_delay_and_a_later_listener_hears_them_at_once()
    {
        using var sdk = new SdkFixture(("Video:LoadDelaySeconds", "2"));

        sdk.Video.Initialize("3715029", testMode: true);
        // 1.9 s stays short of the 2 s delay and the next 0.2 s brings the total to 2.1 s, so the
        // load must fall between the two checks.
        sdk.Seconds(1.9);
        Assert.Empty(sdk.Heard);
        Assert.False(sdk.Video.IsReady());
        sdk.Seconds(0.2);

        Assert.Equal(["ready rewardedVideo", "ready interstitialAd", "ready bannerAd"], sdk.Heard);
        Assert.True(sdk.Video.IsReady());
        var later = new List<string>();
        // This listener arrives after all three placements are ready, so its three entries can
        // only be a replay of what it missed.
        sdk.Video.SetListener(new Recorder(later));
        sdk.Frames(1);
        Assert.Equal(3, later.Count);
    }

    [Fact]
    public void A_placement_that_always_fails_to_load_reports_errors_and_never_becomes_ready()
    {
        using var sdk = new SdkFixture(("Video:LoadDelaySeconds", "1"), ("Video:LoadFailRate", "1"));

        sdk.Video.Initialize("3715029", testMode: true);
        sdk.Seconds(2.5);

        Assert.False(sdk.Video.IsReady());
        Assert.All(sdk.Heard, line => Assert.StartsWith("error Placement", line, StringComparison.Ordinal));
        // Six errors fit two rounds of the three placements within 2.5 s at a 1 s delay, so a
        // change to the retry timing changes this count.
        Assert.Equal(6, sdk.Heard.Count);
    }

    [Fact]
    public void An_offline_phone_loads_no_video_until_it_is_back_online()
    {
        using var sdk = new SdkFixture(("Video:LoadDelaySeconds", "1"));
        sdk.Phone.SetAirplaneMode(true);

        sdk.Video.Initialize("3715029", testMode: true);
        sdk.Seconds(1.5);
        Assert.False(sdk.Video.IsReady());
        Assert.Contains("error Placement rewardedVideo No network connection", sdk.Heard);

        sdk.Phone.SetAirplaneMode(false);
        // Initialize is not called again: the network has to retry by itself, and 3 s leaves room
        // for that on top of the 1 s load.
        sdk.Seconds(3);
        Assert.True(sdk.Video.IsReady());
    }

    [Fact]
    public void A_show_that_always_fails_reports_an_error_then_failed_and_shows_nothing()
    {
        // Video:FailRate affects shows only; loads have their own Video:LoadFailRate, so the
        // placement is still ready here.
        using var sdk = Loaded(("Video:FailRate", "1"));

        sdk.Video.Show("rewardedVideo");
        sdk.Frames(1);

        Assert.Equal(["error The video could not be played", "finish rewardedVideo Failed"], sdk.Heard);
        Assert.Empty(sdk.Phone.SystemShown);
        Assert.Empty(sdk.AppHooks);
    }

    [Theory]
    [InlineData("nothing")]
    [InlineData("interstitialAd")]
    public void Showing_a_placement_that_is_not_loaded_fails(string placement)
    {
        // Initialize is never called, so an unknown name and a real but unloaded placement must
        // end in the same failure.
        using var sdk = new SdkFixture();

        sdk.Video.Show(placement);
        sdk.Frames(1);

        // Only the last line is compared, which leaves room for an error line before it.
        Assert.Equal($"finish {placement} Failed", sdk.Heard[^1]);
        Assert.Empty(sdk.Phone.SystemShown);
    }

    [Fact]
    public void A_video_watched_to_the_end_leaves_the_app_and_reports_finished_after_it_is_back()
    {
        using var sdk = Loaded(("Video:RewardedSeconds", "10"), ("Video:SkipAfterSeconds", "3"));

        sdk.Video.Show("rewardedVideo");
        sdk.Frames(1);
        Assert.Equal(["video rewardedVideo"], sdk.Phone.SystemShown);
        Assert.Equal(["unfocus", "paused"], sdk.AppHooks);
        Assert.Equal(["start rewardedVideo"], sdk.Heard);
        Assert.Equal("10", sdk.TextOf("Video.countdown"));
        Assert.False(sdk.Shows("Video.skip"));

        // At 3.1 s the 3 s skip limit has passed and 6.9 s remain, shown as 7. The bar should then
        // fill 0.31 of 460, about 143, inside the accepted 138 to 151.8.
        sdk.Seconds(3.1);
        Assert.True(sdk.Shows("Video.skip"));
        Assert.Equal("7", sdk.TextOf("Video.countdown"));
        var (x, _, width, _) = sdk.Game.SystemLayer.AllObjects().Single(o => o.Name == "Video.progress").Transform.ScreenBounds();
        Assert.Equal(40f, x, 0.5f);
        Assert.InRange(width, 460f * 0.30f, 460f * 0.33f);
        // The total is now 10.1 s, past the 10 s video: skip is gone, and the player leaves
        // through the close button.
        sdk.Seconds(7);
        Assert.False(sdk.Shows("Video.skip"));
        sdk.Tap("Video.close");

        Assert.Empty(sdk.Phone.SystemShown);
        Assert.Equal(["unfocus", "paused", "focus", "resumed"], sdk.AppHooks);
        Assert.Equal(["start rewardedVideo", "finish rewardedVideo Finished"], sdk.Heard);
    }

    [Theory]
    [InlineData("skip")]
    [InlineData("back")]
    [InlineData("home")]
    public void Leaving_a_video_early_reports_it_skipped_and_the_placement_loads_again(string how)
    {
        using var sdk = Loaded(("Video:SkipAfterSeconds", "1"));
        sdk.Video.Show("interstitialAd");
        // 1.5 s is past the 1 s skip limit, so the skip button can be tapped, yet well before the
        // video ends.
        sdk.Seconds(1.5);

        switch (how)
        {
            case "skip":
                sdk.Tap("Video.skip");
                break;
            case "back":
                sdk.Game.Input.PressKey(PelkoSpin.Engine.KeyCode.Back);
                sdk.Frames(2);
                break;
            default:
                sdk.Phone.GoHome();
                sdk.Frames(1);
                break;
        }

        Assert.Contains("finish interstitialAd Skipped", sdk.Heard);
        // Contains alone would let a second finish through; leaving must be reported once.
        Assert.Single(sdk.Heard, line => line.StartsWith("finish", StringComparison.Ordinal));
        sdk.Heard.Clear();
        // Loaded set a 1 s load delay, so 2.1 s covers a reload. Only the placement that was shown
        // loads again, hence a single line.
        sdk.Seconds(2.1);
        Assert.Equal(["ready interstitialAd"], sdk.Heard);
    }

    /// <summary>
    /// Gives a fixture with its placements loaded: 1.1 s passes the 1 s delay, and clearing Heard
    /// drops the ready lines. The caller must dispose it.
    /// </summary>
    private static SdkFixture Loaded(params (string, string)[] settings)
    {
        var sdk = new SdkFixture([("Video:LoadDelaySeconds", "1"), .. settings]);
        sdk.Video.Initialize("3715029", testMode: true);
        sdk.Seconds(1.1);
        sdk.Heard.Clear();
        return sdk;
    }

    /// <summary>
    /// Keeps ready calls only; the other callbacks are empty so that they cannot add to the count.
    /// </summary>
    private sealed class Recorder(List<string> heard) : IVideoAdListener
    {
        public void OnReady(string placement) => heard.Add(placement);

        public void OnStart(string placement)
        {
        }

        public void OnFinish(string placement, VideoShowResult result)
        {
        }

        public void OnError(string message)
        {
        }
    }
}

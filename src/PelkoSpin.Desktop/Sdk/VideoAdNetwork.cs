/*
 * Keeps a small load cycle for each placement: scheduled, loaded, shown, then scheduled again.
 * Initialize starts the cycle, the runtime's Tick completes due loads and moves the video screen
 * on, and Show uses up a loaded placement. The screen reports back through Ended, which schedules
 * the next load. Listener calls are posted to the runtime, so they arrive in a later frame and go
 * to whichever listener is set by then.
 */
using Microsoft.Extensions.Logging;
using PelkoSpin.Desktop.Device;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;

namespace PelkoSpin.Desktop.Sdk;

/// <summary>
/// The simulated video ad network: once started it loads its placements after a delay (a failed load is
/// tried again), shows a loaded one as a full-screen video on the device, and reports the show's end to
/// its listener after the app is back in front. A new listener hears at once which placements are loaded.
/// </summary>
public sealed class VideoAdNetwork : IVideoAdNetwork, ISimulatedNetwork
{
    /// <summary>
    /// The order is relied on: index 0 is played as the rewarded video, and IsReady looks at
    /// indexes 0 and 1 only. loadedAt and loaded use the same indexes.
    /// </summary>
    private static readonly string[] Placements = [AdNetwork.Unity.Rewarded_Video, AdNetwork.Unity.Interstitial, AdNetwork.Unity.Banner];

    private readonly SdkRuntime runtime;
    private readonly VideoScreen screen;
    /// <summary>
    /// Time at which each pending load is due; infinity when none is scheduled, as for all
    /// placements before Initialize.
    /// </summary>
    private readonly double[] loadedAt;
    private readonly bool[] loaded;
    private IVideoAdListener? listener;
    private bool initialized;

    public VideoAdNetwork(SdkRuntime runtime, UiFactory ui, Foreground foreground)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        screen = new VideoScreen(runtime, ui, foreground, Ended);
        loadedAt = new double[Placements.Length];
        loaded = new bool[Placements.Length];
        Array.Fill(loadedAt, double.PositiveInfinity);
        runtime.Add(this);
    }

    /// <summary>The placement on screen, or null.</summary>
    public string? Showing => screen.Placement;

    public void Initialize(string gameId, bool testMode)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(gameId);
        // A repeated call is ignored, so it cannot push back loads already under way.
        if (initialized)
        {
            return;
        }

        initialized = true;
        runtime.Log.LogInformation("Video ads started for game {GameId} (test mode {TestMode})", gameId, testMode);
        for (var i = 0; i < Placements.Length; i++)
        {
            ScheduleLoad(i);
        }
    }

    public void SetListener(IVideoAdListener listener)
    {
        this.listener = listener ?? throw new ArgumentNullException(nameof(listener));
        for (var i = 0; i < Placements.Length; i++)
        {
            if (loaded[i])
            {
                // Copied out of the loop because the callback runs after the loop has ended, when
                // i would be past the last placement.
                var placement = Placements[i];
                runtime.Post(() => this.listener?.OnReady(placement));
            }
        }
    }

    public bool IsReady() => loaded[0] || loaded[1];

    public void Show(string placement)
    {
        var index = Array.IndexOf(Placements, placement);
        // The index test comes first, since an unknown placement gives -1. A show requested while
        // another video is on screen is refused without using up the loaded one.
        if (index < 0 || !loaded[index] || screen.Placement is not null)
        {
            Report(placement, VideoShowResult.Failed, "No video is loaded for placement " + placement);
            return;
        }

        // Used up even if playing fails below. That failure schedules a new load at once, while a
        // video that plays leaves it to Ended.
        loaded[index] = false;
        if (runtime.Fails(runtime.Settings.Video.FailRate))
        {
            ScheduleLoad(index);
            Report(placement, VideoShowResult.Failed, "The video could not be played");
            return;
        }

        var length = index == 0 ? runtime.Settings.Video.RewardedSeconds : runtime.Settings.Video.InterstitialSeconds;
        screen.Play(placement, length, index == 0);
        runtime.Post(() => listener?.OnStart(placement));
    }

    public bool Tick(double now)
    {
        for (var i = 0; i < Placements.Length; i++)
        {
            if (loadedAt[i] <= now)
            {
                // Cleared before Loaded runs, because a failed load sets a new due time there that
                // clearing afterwards would erase, ending the retries.
                loadedAt[i] = double.PositiveInfinity;
                Loaded(i);
            }
        }

        screen.Tick(now);
        return true;
    }

    private void Loaded(int index)
    {
        var placement = Placements[index];
        // A failed load is scheduled again with the normal delay and without a limit on attempts,
        // and the listener gets an error for each.
        if (runtime.Offline || runtime.Fails(runtime.Settings.Video.LoadFailRate))
        {
            ScheduleLoad(index);
            var reason = runtime.Offline ? SdkRuntime.NoNetwork : "failed to load";
            runtime.Post(() => listener?.OnError("Placement " + placement + " " + reason));
            return;
        }

        loaded[index] = true;
        runtime.Post(() => listener?.OnReady(placement));
    }

    /// <summary>
    /// The floor of 1/60 second keeps the due time later than now: a delay of 0 becomes about 0.017
    /// seconds, so a load that keeps failing is spaced out, while a delay of 2 stays 2.
    /// </summary>
    private void ScheduleLoad(int index) => loadedAt[index] = runtime.Now + Math.Max(runtime.Settings.Video.LoadDelaySeconds, 1.0 / 60);

    /// <summary>The screen has closed: the next video of that placement starts loading, and the listener hears how it ended.</summary>
    private void Ended(string placement, VideoShowResult result)
    {
        // The screen has already cleared its placement here, so the listener may show another
        // loaded placement from OnFinish.
        ScheduleLoad(Array.IndexOf(Placements, placement));
        runtime.Post(() => listener?.OnFinish(placement, result));
    }

    private void Report(string placement, VideoShowResult result, string error)
    {
        // One callback carries both calls, so the listener hears the error and then the finish in
        // the same frame.
        runtime.Post(() =>
        {
            listener?.OnError(error);
            listener?.OnFinish(placement, result);
        });
    }
}

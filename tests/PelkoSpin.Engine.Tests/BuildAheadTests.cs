/*
 * Checks scenes that BuildAhead makes in the background before a load asks for them. A typical
 * test registers a builder callback, calls BuildAhead and then takes the result with
 * LoadSceneAsync, which needs frames to finish, or with LoadSceneImmediate, which returns the
 * scene at once. Because builders can run on another thread, the tests use thread ids, a lock, an
 * interlocked counter and events to watch and steer them. Awake and the swap of the active scene
 * belong to the thread that runs the frames, and a builder's exception surfaces through the load.
 */
using PelkoSpin.Engine;

namespace PelkoSpin.Engine.Tests;

public class BuildAheadTests
{
    [Fact]
    public void A_scene_built_ahead_is_built_off_the_game_thread_once_and_goes_live_on_it_as_a_load_would()
    {
        var log = new List<string>();
        var buildThreads = new List<int>();
        var awakeThread = 0;
        var game = new Game();
        game.Scenes.Register("One", s => s.CreateObject("a").AddComponent(new Recorder { Log = log, Label = "a" }));
        game.Scenes.Register("Two", s =>
        {
            // The first build runs on a background thread and the later one on the test's own, so
            // the list is shared between threads and is guarded here.
            lock (buildThreads)
            {
                buildThreads.Add(Environment.CurrentManagedThreadId);
            }

            s.CreateObject("b").AddComponent(new ThreadNoter { Noted = id => awakeThread = id });
            s.CreateObject("c").AddComponent(new Recorder { Log = log, Label = "c" });
        });
        game.Scenes.LoadSceneImmediate("One");

        game.Scenes.BuildAhead("Two");
        // Waiting without running a frame shows that the build needs none, and that a finished
        // build alone wakes no component: nothing from c has been logged yet.
        Assert.True(game.WaitForPendingWork(TimeSpan.FromSeconds(10)));
        Assert.DoesNotContain(log, entry => entry.StartsWith("c.", StringComparison.Ordinal));
        var load = game.Scenes.LoadSceneAsync("Two");
        // The finished build still takes two frames to go live. The first leaves the load at 0.9
        // with One active, and the second swaps the scenes.
        game.Frames(1);
        Assert.Equal(0.9f, load.Progress);
        Assert.Equal("One", game.Scenes.ActiveScene!.Name);
        game.Frames(1);

        Assert.True(load.IsDone);
        Assert.Equal("Two", game.Scenes.ActiveScene!.Name);
        Assert.Equal(Environment.CurrentManagedThreadId, awakeThread);
        Assert.NotEqual(Environment.CurrentManagedThreadId, Assert.Single(buildThreads));
        Assert.Contains("c.Awake", log);

        // Built ahead once: a later load of the same scene builds it again, at a frame's end as ever.
        game.Scenes.LoadSceneAsync("One");
        // Going back to One uses up the loaded scene, so the next load of Two has no prepared
        // build left and must run the builder on this thread.
        game.Frames(2);
        game.Scenes.LoadSceneAsync("Two");
        game.Frames(2);
        Assert.Equal(2, buildThreads.Count);
        Assert.Equal(Environment.CurrentManagedThreadId, buildThreads[1]);
    }

    [Fact]
    public void A_load_waits_over_frames_for_a_build_ahead_still_running_and_the_active_scene_keeps_running()
    {
        var log = new List<string>();
        // Holds the builder back so that the load is sure to find it unfinished. The wait inside
        // the builder has a time limit, so a failing test can't leave it blocked forever.
        using var release = new ManualResetEventSlim();
        var game = new Game();
        game.Scenes.Register("One", s => s.CreateObject("a").AddComponent(new Recorder { Log = log, Label = "a" }));
        game.Scenes.Register("Two", s =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            s.CreateObject("b").AddComponent(new Recorder { Log = log, Label = "b" });
        });
        game.Scenes.LoadSceneImmediate("One");
        game.Scenes.BuildAhead("Two");

        var load = game.Scenes.LoadSceneAsync("Two");
        game.Frames(3);
        Assert.Equal(0f, load.Progress);
        Assert.Equal("One", game.Scenes.ActiveScene!.Name);
        // Three updates in three frames show that the pending load neither blocked the frame loop
        // nor paused the old scene.
        Assert.Equal(3, log.Count(entry => entry == "a.Update"));

        // Only after this can the build end. Waiting for it before running frames makes the two
        // frames below enough, whatever the speed of the background thread.
        release.Set();
        Assert.True(game.WaitForPendingWork(TimeSpan.FromSeconds(10)));
        game.Frames(2);
        Assert.True(load.IsDone);
        Assert.Null(load.Error);
        Assert.Equal("Two", game.Scenes.ActiveScene!.Name);
        Assert.Contains("b.Awake", log);
    }

    [Fact]
    public void A_build_ahead_that_failed_fails_its_load_as_a_build_would_and_the_current_scene_stays()
    {
        var reported = new List<string>();
        var game = new Game();
        game.ExceptionReported += (_, where) => reported.Add(where);
        game.Scenes.Register("Good", s => s.CreateObject("kept"));
        game.Scenes.Register("Broken", s =>
        {
            s.CreateObject("half-made");
            throw new FormatException("bad content");
        });
        var good = game.Scenes.LoadSceneImmediate("Good");
        game.Scenes.BuildAhead("Broken");
        // Lets the builder throw before any load exists, so the exception must be kept until a
        // load asks for the scene.
        game.WaitForPendingWork(TimeSpan.FromSeconds(10));

        // The kept exception comes out here as the load's Error. The load still counts as done,
        // and the half-made scene never replaces Good.
        var load = game.Scenes.LoadSceneAsync("Broken");
        game.Frames(2);

        Assert.True(load.IsDone);
        Assert.IsType<FormatException>(load.Error);
        Assert.Same(good, game.Scenes.ActiveScene);
        Assert.Contains(reported, where => where.Contains("Broken", StringComparison.Ordinal));
    }

    [Fact]
    public void An_immediate_load_waits_for_the_build_ahead_and_takes_it()
    {
        var builds = 0;
        using var release = new ManualResetEventSlim();
        var game = new Game();
        game.Scenes.Register("Slow", s =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            Interlocked.Increment(ref builds);
            s.CreateObject("made");
        });
        game.Scenes.BuildAhead("Slow");
        // A second request while the first is still blocked must join it. Otherwise the count
        // below would be 2.
        game.Scenes.BuildAhead("Slow");
        // The immediate load blocks this thread, so the release has to come from another one. The
        // delay makes it likely that the load is already waiting by then.
        _ = Task.Delay(50).ContinueWith(_ => release.Set(), TaskScheduler.Default);

        var scene = game.Scenes.LoadSceneImmediate("Slow");

        Assert.Equal(1, builds);
        Assert.Equal("made", Assert.Single(scene.RootObjects).Name);
        Assert.True(scene.IsLive);
    }

    [Fact]
    public void Building_ahead_a_scene_that_is_not_registered_is_refused()
    {
        var game = new Game();
        // The refusal comes from the call itself, on the caller's thread, and not later from a
        // load.
        Assert.Throws<ArgumentException>(() => game.Scenes.BuildAhead("Missing"));
    }

    private sealed class ThreadNoter : Component
    {
        public required Action<int> Noted { get; init; }

        /// <summary>
        /// Records the thread on which the scene goes live, which may differ from the one that ran
        /// the builder and created this component.
        /// </summary>
        protected override void Awake() => Noted(Environment.CurrentManagedThreadId);
    }
}

using System.Diagnostics;

namespace PelkoSpin.Engine.Raylib.Tests;

/// <summary>
/// A still screen rests between frames run by <see cref="RaylibHost.RunIdleFrame"/>: fewer frames than the frame
/// rate, game time keeping up with the clock, and each thing that must be seen at once (a step the game asks
/// for, finished background work, a wake from another thread) ending the rest.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RestTests(WindowFixture window)
{
    private static readonly TimeSpan Watched = TimeSpan.FromMilliseconds(600);

    // The window runs at 240 frames a second; a still screen rests up to 50 ms, so about 12 frames run in the
    // watched time, and about 140 when each rest is cut short (far fewer on a busy machine: 39 were seen in CI).
    private const int RestingFrames = 24;
    private const int WokenFrames = 30;

    // A frame counts at most this much game time, however long it took.
    private const double LongestFrameSeconds = 0.1;

    [SkippableFact]
    public void A_still_screen_rests_and_game_time_keeps_up_with_the_clock()
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        var (frames, gameSeconds, realSeconds, lead, clamped) = window.Run(host =>
        {
            Still(host.Game);
            return Watch(host, () => { });
        });

        Assert.True(window.Host.CanRest, "the window's events cannot be waited for with an end on this display");
        Assert.InRange(frames, 1, RestingFrames);
        Assert.InRange(gameSeconds, realSeconds - 0.1 - clamped, realSeconds + lead + 0.01);
    }

    [SkippableTheory]
    [InlineData("asked step")]
    [InlineData("finished work")]
    [InlineData("wake")]
    public void What_must_be_seen_at_once_ends_the_rest(string what)
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        using var stop = new CancellationTokenSource();
        Thread? waker = null;
        var frames = window.Run(host =>
        {
            var scene = Still(host.Game);
            switch (what)
            {
                case "asked step":
                    scene.CreateObject("Asker").AddComponent<StepAsker>();
                    break;
                case "finished work":
                    scene.CreateObject("Worker").AddComponent<ShortWork>();
                    break;
                default:
                    waker = new Thread(() =>
                    {
                        while (!stop.IsCancellationRequested)
                        {
                            host.Wake();
                            Thread.Sleep(2);
                        }
                    });
                    waker.Start();
                    break;
            }

            return Watch(host, () => { }).Frames;
        });
        stop.Cancel();
        waker?.Join();

        Assert.True(frames >= WokenFrames, $"only {frames} frames ran in {Watched.TotalMilliseconds} ms: the rest was not cut short");
    }

    [SkippableFact]
    public void Full_frames_never_rest()
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        var frames = window.Run(host =>
        {
            Still(host.Game);
            var clock = Stopwatch.StartNew();
            var count = 0;
            while (clock.Elapsed < Watched)
            {
                host.RunFrame();
                count++;
            }

            return count;
        });

        Assert.True(frames >= WokenFrames, $"only {frames} frames ran in {Watched.TotalMilliseconds} ms");
    }

    private static Scene Still(Game game)
    {
        Scene? built = null;
        WindowTests.Load(game, scene =>
        {
            built = scene;
            WindowTests.Add(scene, "Background", 0, 0, 540, 960, new Color(0.1f, 0.12f, 0.3f));
            WindowTests.Add(scene, "Panel", 40, 60, 460, 200, Color.White);
        });
        return built!;
    }

    /// <summary>
    /// Idle frames for the watched time, after a few to settle: how many ran, the game and real seconds they
    /// took, how long the last settling frame took (the first watched frame's game time counts from its start),
    /// and the real time beyond the longest frame that slow frames lost by design (a busy machine's).
    /// </summary>
    private static (int Frames, double GameSeconds, double RealSeconds, double Lead, double Clamped) Watch(RaylibHost host, Action each)
    {
        var frame = Stopwatch.StartNew();
        for (var i = 0; i < 5; i++)
        {
            frame.Restart();
            host.RunFrame();
        }

        var lead = frame.Elapsed.TotalSeconds;
        var clamped = 0.0;
        var clock = Stopwatch.StartNew();
        var start = host.Game.Time.Elapsed;
        var frames = 0;
        while (clock.Elapsed < Watched)
        {
            frame.Restart();
            host.RunIdleFrame();
            clamped += Math.Max(0, frame.Elapsed.TotalSeconds - LongestFrameSeconds);
            each();
            frames++;
        }

        return (frames, host.Game.Time.Elapsed - start, clock.Elapsed.TotalSeconds, lead, clamped);
    }

    /// <summary>Asks for a step every 2 ms, as a look that changes in steps would.</summary>
    private sealed class StepAsker : Component
    {
        protected override void Update() => Game.RequestStep(0.002);
    }

    /// <summary>Each frame waits on a short piece of background work.</summary>
    private sealed class ShortWork : Component
    {
        private Task? work;

        protected override void Update()
        {
            if (work is null || work.IsCompleted)
            {
                work = Task.Delay(2);
                Game.TrackPendingWork(work);
            }
        }
    }
}

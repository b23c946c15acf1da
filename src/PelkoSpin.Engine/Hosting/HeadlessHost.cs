using System.Diagnostics;

namespace PelkoSpin.Engine;

/// <summary>
/// Runs a game with no window. On the virtual clock every frame lasts 1/60 s and the host waits for
/// in-flight background work (transfers) before each frame, so runs are fast and deterministic; on real
/// time it paces frames by the wall clock and never waits.
/// </summary>
public sealed class HeadlessHost : IGameHost
{
    public const float FrameDuration = 1f / 60f;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private double nextFrameAt;

    public HeadlessHost(Game game, bool realtime = false)
    {
        Game = game;
        Realtime = realtime;
    }

    public Game Game { get; }

    public bool Realtime { get; }

    public bool IsClosing { get; set; }

    public float FrameSeconds => FrameDuration;

    /// <summary>How long a frame waits at most for pending transfers on the virtual clock.</summary>
    public TimeSpan PendingWorkTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Called after each frame's hooks, where a window would draw.</summary>
    public Action? Draw { get; set; }

    public void RunFrame()
    {
        if (Realtime)
        {
            var wait = nextFrameAt - wall.Elapsed.TotalSeconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            }

            nextFrameAt = Math.Max(nextFrameAt + FrameDuration, wall.Elapsed.TotalSeconds);
        }
        else
        {
            Game.WaitForPendingWork(PendingWorkTimeout);
        }

        Game.Step(FrameDuration, Draw);
        Game.Capture.Serve(null);
    }

    /// <summary>There is no screen to capture.</summary>
    public bool SaveScreenshot(string path) => false;

    /// <summary>Runs frames for <paramref name="seconds"/> of time.</summary>
    public void Advance(double seconds)
    {
        var frames = (int)Math.Round(seconds / FrameDuration);
        for (var i = 0; i < frames; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it did not within the timeout.</summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds)
    {
        var frames = (int)Math.Ceiling(timeoutSeconds / FrameDuration);
        for (var i = 0; i <= frames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (i < frames)
            {
                RunFrame();
            }
        }

        return false;
    }
}

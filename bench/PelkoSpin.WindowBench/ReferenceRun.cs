using System.Diagnostics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PelkoSpin.WindowBench;

/// <summary>A scene drawn by hand with plain Raylib-cs calls, the yardstick the game is measured beside.</summary>
internal interface IBenchScene : IDisposable
{
    /// <summary>The wheel's turn in degrees.</summary>
    float WheelAngle { get; set; }

    bool PopupOpen { get; set; }

    /// <summary>Draws and shows one whole frame.</summary>
    void Draw();
}

/// <summary>A hand-drawn scene through the same phases as the game: the hub idle, a popup open, the wheel turning.</summary>
internal static class ReferenceRun
{
    public static int Run(Func<IBenchScene> make, bool uncapped, int framesPerPhase)
    {
        OpenWindow(uncapped);
        var recorder = new PhaseRecorder();
        using (var scene = make())
        {
            Frames(scene, recorder, null, 300);
            Frames(scene, recorder, "hub", framesPerPhase);
            scene.PopupOpen = true;
            Frames(scene, recorder, "popup", framesPerPhase);
            scene.PopupOpen = false;
            Frames(scene, recorder, null, 120, spin: true);
            Frames(scene, recorder, "spin", framesPerPhase, spin: true);
        }

        CloseWindow();
        recorder.Print(Console.Out);
        return 0;
    }

    /// <summary>A window opened as the game opens its own: resizable, high-DPI aware, the same size and pacing.</summary>
    public static void OpenWindow(bool uncapped)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (!uncapped)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when it creates the window, so they must be set before
        // InitWindow.
        SetConfigFlags(flags);
        InitWindow(540, 960, "reference");
        SetTargetFPS(uncapped ? 0 : 60);
    }

    private static void Frames(IBenchScene scene, PhaseRecorder recorder, string? phase, int frames, bool spin = false)
    {
        if (phase is not null)
        {
            recorder.Begin(phase);
        }

        for (var i = 0; i < frames && !WindowShouldClose(); i++)
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            if (spin)
            {
                scene.WheelAngle += 7.3f;
            }

            scene.Draw();
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            recorder.Frame(elapsed, GC.GetAllocatedBytesForCurrentThread() - allocated, shown: true);
        }

        if (phase is not null)
        {
            recorder.End();
        }
    }
}

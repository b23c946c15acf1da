using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using PelkoSpin.Desktop.Automation;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Engine;
using PelkoSpin.Engine.Raylib;

namespace PelkoSpin.WindowBench;

/// <summary>
/// The real game (embedded backend, device simulator, ad simulators) in the real window host, driven by an
/// automation script from the hub through the check-in popup to a turning wheel; every frame is timed.
/// Each phase starts a few seconds in, once the adverts have loaded and the code that runs has been compiled.
/// Frames rest while the screen is still, as the program's own loop lets them, unless <c>busy</c> asks for every
/// frame at the full rate (as before resting).
/// </summary>
internal static class GameRun
{
    /// <summary>The phases the hand-drawn scenes go through too.</summary>
    public static readonly string[] Phases = ["hub", "popup", "spin"];

    /// <summary>Every phase of the game: those, then the app in the background with the phone's home screen showing.</summary>
    public static readonly string[] AllPhases = [.. Phases, "home"];

    public static int Run(string device, bool uncapped, bool busy, int framesPerPhase)
    {
        using var app = Compose(device);
        using var window = Open(app, uncapped);
        var recorder = new PhaseRecorder();
        var code = new ScriptRunner(new TimedHost(window, recorder, busy), new PhaseMarks(recorder, AllPhases), Console.Error).Run(new StringReader(Script(framesPerPhase / 60.0)));
        recorder.Print(Console.Out);
        return code;
    }

    /// <summary>The real game on <paramref name="device"/>, its backend embedded.</summary>
    public static CompositionContext Compose(string device)
    {
        var configuration = ProgramConfiguration.Build(CommandLine.Parse(["--device", device]));
        return AppComposition.Compose(ProgramSettings.From(configuration), configuration, NullLoggerFactory.Instance);
    }

    /// <summary>The game's window, as the program opens it; the mouse is off until a run hands it over.</summary>
    public static RaylibHost Open(CompositionContext app, bool uncapped = false) => new(app.Game, new RaylibHostOptions
    {
        Content = app.Game.Services.Get<ContentStore>(),
        Activity = app.Game.Services.TryGet<IWindowActivity>(),
        Uncapped = uncapped,
    })
    {
        ReadsMouse = false,
    };

    /// <summary>Each phase is the frames between two dump lines.</summary>
    private static string Script(double phaseSeconds)
    {
        var wait = phaseSeconds.ToString("0.###", CultureInfo.InvariantCulture);
        return $"""
            timeout 60
            until CLAIM\nNOW!
            wait 5
            dump
            wait {wait}
            dump
            tap CheckInButton
            until You got 3 free spins!
            wait 0.5
            dump
            wait {wait}
            dump
            wait 5
            tap PopupPanel.rightAction
            wait 1
            tap SpinButton
            wait 2
            dump
            wait {wait}
            dump
            wait 15
            key home
            wait 1
            dump
            wait {wait}
            dump
            """;
    }

    /// <summary>Times each frame of the window host.</summary>
    private sealed class TimedHost(RaylibHost inner, PhaseRecorder recorder, bool busy) : IGameHost
    {
        public Game Game => inner.Game;

        public bool IsClosing => inner.IsClosing;

        public float FrameSeconds => inner.FrameSeconds;

        public void RunFrame()
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var shown = inner.FramesShown;
            var start = Stopwatch.GetTimestamp();
            if (busy)
            {
                inner.RunFrame();
            }
            else
            {
                inner.RunIdleFrame();
            }

            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            recorder.Frame(elapsed, GC.GetAllocatedBytesForCurrentThread() - allocated, inner.FramesShown != shown);
        }

        public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);
    }
}

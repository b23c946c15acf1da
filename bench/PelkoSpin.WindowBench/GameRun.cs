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
/// </summary>
internal static class GameRun
{
    public static readonly string[] Phases = ["hub", "popup", "spin"];

    public static int Run(string device, bool uncapped, int framesPerPhase)
    {
        var configuration = ProgramConfiguration.Build(CommandLine.Parse(["--device", device]));
        var settings = ProgramSettings.From(configuration);
        using var app = AppComposition.Compose(settings, configuration, NullLoggerFactory.Instance);
        using var window = new RaylibHost(app.Game, new RaylibHostOptions
        {
            Content = app.Game.Services.Get<ContentStore>(),
            Activity = app.Game.Services.TryGet<IWindowActivity>(),
            Uncapped = uncapped,
        })
        {
            ReadsMouse = false,
        };
        var recorder = new PhaseRecorder();
        var code = new ScriptRunner(new TimedHost(window, recorder), new PhaseMarks(recorder, Phases), Console.Error).Run(new StringReader(Script(framesPerPhase / 60.0)));
        recorder.Print(Console.Out);
        return code;
    }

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
            """;
    }

    /// <summary>Times each frame of the window host.</summary>
    private sealed class TimedHost(RaylibHost inner, PhaseRecorder recorder) : IGameHost
    {
        public Game Game => inner.Game;

        public bool IsClosing => inner.IsClosing;

        public float FrameSeconds => inner.FrameSeconds;

        public void RunFrame()
        {
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            var shown = inner.FramesShown;
            var start = Stopwatch.GetTimestamp();
            inner.RunFrame();
            var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            recorder.Frame(elapsed, GC.GetAllocatedBytesForCurrentThread() - allocated, inner.FramesShown != shown);
        }

        public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);
    }
}

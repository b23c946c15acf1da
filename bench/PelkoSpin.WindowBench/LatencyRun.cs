using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging.Abstractions;
using PelkoSpin.Desktop.Automation;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Engine;
using PelkoSpin.Engine.Raylib;
using static Raylib_cs.Raylib;

namespace PelkoSpin.WindowBench;

/// <summary>
/// How soon a real press is answered on the idle hub: the X server is told that the left button went down over
/// SPIN (XTest, as a mouse would), and the time until the frame that shows SPIN pressed begins is taken (that
/// frame's drawing comes on top, the same in both ways of running; a frame's own call ends with the wait for
/// the next, so the call's end would count that wait too). The press is made by a thread of its own at a
/// random moment, so it falls anywhere in a frame's time. Taps take turns between frames that rest while the
/// screen is still and frames at the full rate; the button is released off SPIN, so no spin starts.
/// </summary>
internal static partial class LatencyRun
{
    private const string LibX11 = "libX11.so.6";
    private const string LibXtst = "libXtst.so.6";
    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(2);

    public static int Run(string device, int taps)
    {
        using var app = GameRun.Compose(device);
        using var window = GameRun.Open(app);
        var code = new ScriptRunner(window, TextWriter.Null, Console.Error).Run(new StringReader("timeout 60\nuntil CLAIM\\nNOW!\nwait 3\n"));
        if (code != 0)
        {
            return code;
        }

        var display = XOpenDisplay(null);
        if (display == 0)
        {
            Console.Error.WriteLine("latency: no X display");
            return 1;
        }

        try
        {
            window.ReadsMouse = true;
            var spin = app.Game.Scenes.ActiveScene!.FindByName("SpinButton")!;
            var button = spin.GetComponent<Button>()!;
            var on = ToScreen(spin.Transform.WorldPosition);
            var off = ToScreen(new(270f, 300f));
            var random = new Random(7);
            var latencies = new[] { new List<double>(), new List<double>() };
            using var presser = new Presser(display);
            for (var i = 0; i < taps * 2; i++)
            {
                var resting = i % 2 == 0;
                Move(display, on);
                RunFor(window, resting, TimeSpan.FromMilliseconds(150));
                presser.PressAfter(TimeSpan.FromMilliseconds(random.Next(20, 300)));
                var waited = Stopwatch.GetTimestamp();
                while (Stopwatch.GetElapsedTime(waited) < Answer)
                {
                    var shown = window.FramesShown;
                    var begun = Stopwatch.GetTimestamp();
                    Frame(window, resting);
                    if (window.FramesShown > shown && button.IsPressed && presser.PressedAt is { } pressed)
                    {
                        latencies[resting ? 0 : 1].Add(Math.Max(0, Stopwatch.GetElapsedTime(pressed, begun).TotalMilliseconds));
                        break;
                    }
                }

                presser.Join();

                Move(display, off);
                RunFor(window, resting, TimeSpan.FromMilliseconds(50));
                _ = XTestFakeButtonEvent(display, 1, false, 0);
                _ = XFlush(display);
                RunFor(window, resting, TimeSpan.FromMilliseconds(100));
            }

            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"latency {Median(latencies[0]):0.##} {Percentile(latencies[0], 0.9):0.##} {latencies[0].Count} {Median(latencies[1]):0.##} {Percentile(latencies[1], 0.9):0.##} {latencies[1].Count}"));
            return 0;
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>Presses the left button from a thread of its own, after a delay, noting when.</summary>
    private sealed class Presser : IDisposable
    {
        private readonly nint display;
        private Thread? thread;
        private long pressedAt;

        public Presser(nint display) => this.display = display;

        /// <summary>When the press was sent (a <see cref="Stopwatch"/> timestamp); null before.</summary>
        public long? PressedAt => Volatile.Read(ref pressedAt) is not 0 and var at ? at : null;

        public void PressAfter(TimeSpan delay)
        {
            Volatile.Write(ref pressedAt, 0);
            thread = new Thread(() =>
            {
                Thread.Sleep(delay);
                Volatile.Write(ref pressedAt, Stopwatch.GetTimestamp());
                _ = XTestFakeButtonEvent(display, 1, true, 0);
                _ = XFlush(display);
            });
            thread.Start();
        }

        /// <summary>Waits for the press to have been sent (the display is used by one thread at a time).</summary>
        public void Join() => thread?.Join();

        public void Dispose() => Join();
    }

    private static (int X, int Y) ToScreen(System.Numerics.Vector2 logical)
    {
        var origin = GetWindowPosition();
        var scale = MathF.Min(GetScreenWidth() / 540f, GetScreenHeight() / 960f);
        var offset = new System.Numerics.Vector2((GetScreenWidth() - (540f * scale)) / 2f, (GetScreenHeight() - (960f * scale)) / 2f);
        var point = origin + offset + (logical * scale);
        return ((int)point.X, (int)point.Y);
    }

    private static void Move(nint display, (int X, int Y) to)
    {
        _ = XTestFakeMotionEvent(display, -1, to.X, to.Y, 0);
        _ = XFlush(display);
    }

    private static void RunFor(RaylibHost window, bool resting, TimeSpan time)
    {
        var start = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(start) < time)
        {
            Frame(window, resting);
        }
    }

    private static void Frame(RaylibHost window, bool resting)
    {
        if (resting)
        {
            window.RunIdleFrame();
        }
        else
        {
            window.RunFrame();
        }
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    private static double Percentile(List<double> values, double fraction) => PhaseRecorder.Percentile([.. values.Order()], fraction);

    [LibraryImport(LibX11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string? name);

    [LibraryImport(LibX11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(LibX11)]
    private static partial int XFlush(nint display);

    [LibraryImport(LibXtst)]
    private static partial int XTestFakeButtonEvent(nint display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);

    [LibraryImport(LibXtst)]
    private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, nuint delay);
}

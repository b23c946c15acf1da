using System.Text.Json;
using PelkoSpin.Desktop.Automation;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Tests.Automation;

/// <summary>
/// A script piped in: a window must not stop while the pipe holds back the next line, a headless run must not
/// move on, and <c>quit</c> ends the program though the pipe stays open.
/// </summary>
public sealed class PipedScriptTests : IDisposable
{
    private readonly string device = Directory.CreateTempSubdirectory("pelko-piped-").FullName;

    public void Dispose() => Directory.Delete(device, recursive: true);

    [Fact]
    public async Task In_the_window_frames_go_on_while_the_next_line_has_not_arrived_and_a_tap_then_lands()
    {
        var fixture = new ScriptFixture();
        var window = new WindowLike(fixture.Host);
        using var pipe = new HeldBackLines(["wait 0.1"], [$"tap {PlaceholderScene.ButtonName}", "until Tapped 1 time"]);
        var errors = new StringWriter();
        var run = Task.Run(() => new ScriptRunner(window, TextWriter.Null, errors, LineWait.RunningFrames, window).Run(pipe));

        // The six frames of the wait, then frames while nothing arrives.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref window.Frames) > 60, TimeSpan.FromSeconds(20)), "frames stopped while the script waited");
        Assert.False(run.IsCompleted);
        pipe.Release();

        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal("", errors.ToString());
        Assert.Equal("Tapped 1 time", fixture.Object(PlaceholderScene.CounterName).GetComponent<Text>()!.Content);
    }

    [Fact]
    public async Task Frames_between_lines_may_rest_and_each_arriving_line_wakes_them_while_a_line_s_own_frames_do_not_rest()
    {
        var fixture = new ScriptFixture();
        var window = new WindowLike(fixture.Host);
        using var pipe = new HeldBackLines([], ["wait 0.5", "dump"]);
        var run = Task.Run(() => new ScriptRunner(window, TextWriter.Null, TextWriter.Null, LineWait.RunningFrames, window).Run(pipe));

        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref window.IdleFrames) > 10, TimeSpan.FromSeconds(20)), "no frames ran while the script waited");
        Assert.Equal(0, Volatile.Read(ref window.Wakes));
        pipe.Release();

        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(20)));

        // Two lines and the end of the script; the wait's 30 frames are full frames.
        Assert.Equal(3, window.Wakes);
        Assert.True(window.Frames - window.IdleFrames >= 30, $"{window.Frames - window.IdleFrames} full frames");
    }

    [Fact]
    public async Task Closing_the_window_while_the_script_waits_ends_the_run_without_a_failure()
    {
        var fixture = new ScriptFixture();
        var window = new WindowLike(fixture.Host);
        using var pipe = new HeldBackLines([], ["dump"]);
        var output = new StringWriter();
        var run = Task.Run(() => new ScriptRunner(window, output, TextWriter.Null, LineWait.RunningFrames, window).Run(pipe));

        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref window.Frames) > 10, TimeSpan.FromSeconds(20)));
        window.Close();

        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public async Task A_piped_quit_ends_the_program_while_its_input_stays_open()
    {
        using var pipe = new HeldBackLines(["quit"], []);

        // The console's input is a synchronised reader: closing it waits for a read in progress.
        var run = Task.Run(() => DesktopProgram.Run(Headless(), TextReader.Synchronized(pipe), TextWriter.Null, TextWriter.Null, _ => null));

        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(60)));
    }

    [Fact]
    public async Task A_headless_piped_script_passes_no_game_time_while_its_next_line_has_not_arrived()
    {
        using var pipe = new HeldBackLines(["dump"], ["dump", "quit"]);
        var output = new StringWriter();
        var run = Task.Run(() => DesktopProgram.Run(Headless(), pipe, output, TextWriter.Null, _ => null));

        Assert.True(pipe.Waiting.Wait(TimeSpan.FromSeconds(60)), "the script's first line was not read");

        // Long enough for thousands of frames on the virtual clock, were any to run.
        await Task.Delay(TimeSpan.FromMilliseconds(500));
        pipe.Release();

        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(60)));
        var times = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => JsonDocument.Parse(line).RootElement.GetProperty("t").GetDouble())
            .ToList();
        Assert.Equal(2, times.Count);
        Assert.Equal(times[0], times[1]);
    }

    private string[] Headless() => ["--headless", "--editor", "--script", "-", "--device", device];

    /// <summary>A host with a mouse, as the window is, over the test game; it closes when told.</summary>
    private sealed class WindowLike(IGameHost inner) : IGameHost, IMouseHost
    {
        private volatile bool closing;

        public int Frames;

        public int IdleFrames;

        public int Wakes;

        public Game Game => inner.Game;

        public bool IsClosing => closing;

        public float FrameSeconds => inner.FrameSeconds;

        public bool ReadsMouse { get; set; }

        public void RunFrame()
        {
            inner.RunFrame();
            Interlocked.Increment(ref Frames);
        }

        public void RunIdleFrame()
        {
            RunFrame();
            Interlocked.Increment(ref IdleFrames);
        }

        public void Wake() => Interlocked.Increment(ref Wakes);

        public bool SaveScreenshot(string path) => false;

        public void Close() => closing = true;
    }

    /// <summary>A pipe that gives its first lines at once and the rest only once released, as a slow writer would.</summary>
    private sealed class HeldBackLines(string[] first, string[] rest) : TextReader
    {
        private readonly ManualResetEventSlim released = new();
        private readonly Queue<string> lines = new(first);
        private bool waited;

        /// <summary>Set once a read finds the first lines taken and waits for the rest.</summary>
        public ManualResetEventSlim Waiting { get; } = new();

        public void Release() => released.Set();

        public override string? ReadLine()
        {
            if (lines.Count == 0 && !waited)
            {
                Waiting.Set();
                released.Wait();
                waited = true;
                foreach (var line in rest)
                {
                    lines.Enqueue(line);
                }
            }

            return lines.TryDequeue(out var next) ? next : null;
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                released.Set();
                released.Dispose();
                Waiting.Dispose();
            }

            base.Dispose(disposing);
        }
    }
}

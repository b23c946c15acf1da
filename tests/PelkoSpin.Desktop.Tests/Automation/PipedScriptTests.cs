using PelkoSpin.Desktop.Automation;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Tests.Automation;

/// <summary>A script piped into the window: the window must not stop while the pipe holds back the next line.</summary>
public sealed class PipedScriptTests
{
    [Fact]
    public async Task In_the_window_frames_go_on_while_the_next_line_has_not_arrived_and_a_tap_then_lands()
    {
        var fixture = new ScriptFixture();
        var window = new WindowLike(fixture.Host);
        using var pipe = new HeldBackLines(["wait 0.1"], [$"tap {PlaceholderScene.ButtonName}", "until Tapped 1 time"]);
        var errors = new StringWriter();
        var run = Task.Run(() => new ScriptRunner(window, TextWriter.Null, errors).Run(pipe));

        // The six frames of the wait, then frames while nothing arrives.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref window.Frames) > 60, TimeSpan.FromSeconds(20)), "frames stopped while the script waited");
        Assert.False(run.IsCompleted);
        pipe.Release();

        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal("", errors.ToString());
        Assert.Equal("Tapped 1 time", fixture.Object(PlaceholderScene.CounterName).GetComponent<Text>()!.Content);
    }

    [Fact]
    public async Task Closing_the_window_while_the_script_waits_ends_the_run_without_a_failure()
    {
        var fixture = new ScriptFixture();
        var window = new WindowLike(fixture.Host);
        using var pipe = new HeldBackLines([], ["dump"]);
        var output = new StringWriter();
        var run = Task.Run(() => new ScriptRunner(window, output, TextWriter.Null).Run(pipe));

        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref window.Frames) > 10, TimeSpan.FromSeconds(20)));
        window.Close();

        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public async Task A_headless_run_reads_each_line_before_any_frame_so_game_time_passes_only_on_wait()
    {
        var fixture = new ScriptFixture();
        using var pipe = new HeldBackLines(["wait 0.1"], ["wait 0.1"]);
        var run = Task.Run(() => new ScriptRunner(fixture.Host, TextWriter.Null, TextWriter.Null).Run(pipe));

        // Headless, the runner itself reads: once the pipe holds back, the runner is waiting inside it.
        Assert.True(pipe.Waiting.Wait(TimeSpan.FromSeconds(20)));
        var whileWaiting = fixture.Game.Time.FrameCount;
        pipe.Release();

        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Equal(6, whileWaiting);
        Assert.Equal(12, fixture.Game.Time.FrameCount);
    }

    /// <summary>A host with a mouse, as the window is, over the test game; it closes when told.</summary>
    private sealed class WindowLike(IGameHost inner) : IGameHost, IMouseHost
    {
        private volatile bool closing;

        public int Frames;

        public Game Game => inner.Game;

        public bool IsClosing => closing;

        public float FrameSeconds => inner.FrameSeconds;

        public bool ReadsMouse { get; set; }

        public void RunFrame()
        {
            inner.RunFrame();
            Interlocked.Increment(ref Frames);
        }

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

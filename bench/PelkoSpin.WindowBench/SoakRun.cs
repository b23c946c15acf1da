using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using PelkoSpin.Desktop.Automation;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Engine;
using PelkoSpin.Engine.Raylib;

namespace PelkoSpin.WindowBench;

/// <summary>
/// The real game left on its hub in the window for a number of minutes, nothing happening: every half
/// minute, from a thread of its own, one line with the process's resident memory and the runtime's heap
/// and collection counters, and what the frame thread allocated, to see what grows and whether it levels off.
/// </summary>
internal static class SoakRun
{
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(30);

    public static int Run(string device, double minutes)
    {
        using var app = GameRun.Compose(device);
        using var window = GameRun.Open(app);
        var host = new CountingHost(window);
        using var ticks = new AllocationTicks();
        using var stop = new CancellationTokenSource();
        var sampler = new Thread(() => Sample(host, stop.Token)) { IsBackground = true, Name = "soak sampler" };
        var wait = (minutes * 60).ToString("0", CultureInfo.InvariantCulture);
        var script = $"timeout 60\nuntil CLAIM\\nNOW!\nwait 5\ndump\nwait {wait}\n";
        var runner = new ScriptRunner(host, new StartSampler(sampler), Console.Error);
        var code = runner.Run(new StringReader(script));
        stop.Cancel();
        sampler.Join();
        ticks.Print(Console.Out);
        return code;
    }

    /// <summary>
    /// Prints <c>soak SECONDS RSS_MIB HEAP_MIB COMMITTED_MIB GEN0 GEN1 GEN2 FRAMES FRAME_BYTES_PER_FRAME OTHER_BYTES_PER_FRAME ANON_MIB</c>:
    /// the heap as the runtime counts it now (what the last collection left plus what was allocated since),
    /// and the process's anonymous resident memory as Linux counts it (the heap, native allocations and driver buffers).
    /// </summary>
    private static void Sample(CountingHost host, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        var lastFrames = host.Frames;
        var lastFrameBytes = host.FrameBytes;
        var lastAll = GC.GetTotalAllocatedBytes(precise: false);
        do
        {
            using var self = Process.GetCurrentProcess();
            var memory = GC.GetGCMemoryInfo();
            var frames = host.Frames;
            var frameBytes = host.FrameBytes;
            var all = GC.GetTotalAllocatedBytes(precise: false);
            var counted = Math.Max(1, frames - lastFrames);
            var onFrames = frameBytes - lastFrameBytes;
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"soak {clock.Elapsed.TotalSeconds:0} {self.WorkingSet64 / 1048576.0:0.0} {GC.GetTotalMemory(forceFullCollection: false) / 1048576.0:0.0} {memory.TotalCommittedBytes / 1048576.0:0.0} {GC.CollectionCount(0)} {GC.CollectionCount(1)} {GC.CollectionCount(2)} {frames} {onFrames / (double)counted:0} {(all - lastAll - onFrames) / (double)counted:0} {AnonymousMib():0.0}"));
            Console.Out.Flush();
            lastFrames = frames;
            lastFrameBytes = frameBytes;
            lastAll = all;
        }
        while (!stop.WaitHandle.WaitOne(Every));
    }

    /// <summary>The process's anonymous resident memory in MiB (Linux), NaN elsewhere.</summary>
    private static double AnonymousMib()
    {
        const string status = "/proc/self/status";
        if (!File.Exists(status))
        {
            return double.NaN;
        }

        foreach (var line in File.ReadLines(status))
        {
            if (line.StartsWith("RssAnon:", StringComparison.Ordinal))
            {
                return double.Parse(line["RssAnon:".Length..].Replace("kB", string.Empty, StringComparison.Ordinal).Trim(), CultureInfo.InvariantCulture) / 1024.0;
            }
        }

        return double.NaN;
    }

    /// <summary>
    /// The runtime's allocation samples (one about every 100 KB allocated): which types fill the heap while
    /// the window sits idle (the samples arrive on the listener's own thread, so they do not say whose).
    /// </summary>
    private sealed class AllocationTicks : EventListener
    {
        private readonly ConcurrentDictionary<string, int> counts = new();

        /// <summary>Prints <c>alloc COUNT TYPE</c> lines, most sampled first.</summary>
        public void Print(TextWriter output)
        {
            foreach (var (key, count) in counts.OrderByDescending(pair => pair.Value).Take(25))
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"alloc {count} {key}"));
            }

            output.Flush();
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                // The GC keyword at verbose level carries the allocation samples.
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs data)
        {
            if (data.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || data.PayloadNames is null)
            {
                return;
            }

            var at = data.PayloadNames.IndexOf("TypeName");
            var type = at >= 0 ? data.Payload?[at] as string ?? "?" : "?";
            counts.AddOrUpdate(type, 1, (_, n) => n + 1);
        }
    }

    /// <summary>Starts sampling at the script's first dump, once the hub is up.</summary>
    private sealed class StartSampler(Thread sampler) : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value)
        {
            if (value == '\n' && !sampler.IsAlive)
            {
                sampler.Start();
            }
        }
    }

    /// <summary>Counts the frames and what the frame thread allocated in them.</summary>
    private sealed class CountingHost(RaylibHost inner) : IGameHost
    {
        private long frames;
        private long frameBytes;

        public long Frames => Interlocked.Read(ref frames);

        public long FrameBytes => Interlocked.Read(ref frameBytes);

        public Game Game => inner.Game;

        public bool IsClosing => inner.IsClosing;

        public float FrameSeconds => inner.FrameSeconds;

        public void RunFrame()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            inner.RunFrame();
            Interlocked.Add(ref frameBytes, GC.GetAllocatedBytesForCurrentThread() - before);
            Interlocked.Increment(ref frames);
        }

        public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);
    }
}

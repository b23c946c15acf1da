using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace PelkoSpin.WindowBench;

/// <summary>
/// Records how long each frame of a named phase took, how many frames were drawn and shown, how much
/// processor time the whole process used over the phase and, when Mesa's counters are dumped
/// (<c>GALLIUM_HUD_DUMP_DIR</c>), how many pixels each shown frame shaded; prints one result line per
/// phase for the orchestrating process to read.
/// </summary>
internal sealed class PhaseRecorder
{
    /// <summary>The counter of pixels shaded that the benchmark asks Mesa to dump, one line per shown frame.</summary>
    public const string PixelCounter = "ps-invocations";
    private readonly List<PhaseResult> results = new();
    private readonly double[] frames = new double[20_000];
    private int count;
    private string? phase;
    private long wallStart;
    private TimeSpan cpuStart;
    private long allocated;
    private int shown;
    private int counterLines;

    public bool InPhase => phase is not null;

    public void Begin(string name)
    {
        phase = name;
        count = 0;
        wallStart = Stopwatch.GetTimestamp();
        cpuStart = ProcessorTime();
        allocated = 0;
        shown = 0;
        counterLines = PixelCounts().Length;
    }

    /// <summary>Counts one frame: how long it took, how many bytes its thread allocated and whether it was drawn and shown.</summary>
    public void Frame(double milliseconds, long allocatedBytes, bool shown)
    {
        if (phase is not null && count < frames.Length)
        {
            frames[count++] = milliseconds;
            allocated += allocatedBytes;
            this.shown += shown ? 1 : 0;
        }
    }

    public void End()
    {
        if (phase is null)
        {
            return;
        }

        var wall = Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
        var cpu = (ProcessorTime() - cpuStart).TotalSeconds;
        var sorted = frames.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        var pixels = PixelCounts().Skip(counterLines).ToArray();
        results.Add(new PhaseResult(phase, count, Percentile(sorted, 0.5), Percentile(sorted, 0.99), 100 * cpu / wall, count / wall, count > 0 ? allocated / (double)count : 0, shown, pixels.Length > 0 ? pixels.Average() : double.NaN));
        phase = null;
    }

    /// <summary>One line per phase: <c>phase NAME FRAMES MEDIAN_MS P99_MS CPU_PERCENT FPS BYTES_PER_FRAME SHOWN PIXELS_PER_SHOWN_FRAME</c>.</summary>
    public void Print(TextWriter output)
    {
        foreach (var r in results)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"phase {r.Name} {r.Frames} {r.MedianMs:0.###} {r.P99Ms:0.###} {r.CpuPercent:0.#} {r.Fps:0.#} {r.BytesPerFrame:0} {r.Shown} {r.PixelsPerShown:0}"));
        }

        output.Flush();
    }

    public static double Percentile(double[] sorted, double fraction)
        => sorted.Length == 0 ? double.NaN : sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>The pixels shaded in each frame shown so far, as Mesa dumped them; empty without the dump.</summary>
    private static double[] PixelCounts()
    {
        var folder = Environment.GetEnvironmentVariable("GALLIUM_HUD_DUMP_DIR");
        var file = folder is null ? null : Path.Combine(folder, PixelCounter.Replace('-', '_'));
        if (file is null || !File.Exists(file))
        {
            return [];
        }

        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        var values = new List<double>();
        while (reader.ReadLine() is { } line)
        {
            if (double.TryParse(line, CultureInfo.InvariantCulture, out var value))
            {
                values.Add(value);
            }
        }

        return [.. values];
    }

    private static TimeSpan ProcessorTime()
    {
        using var self = Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }
}

internal sealed record PhaseResult(string Name, int Frames, double MedianMs, double P99Ms, double CpuPercent, double Fps, double BytesPerFrame, int Shown, double PixelsPerShown)
{
    public static PhaseResult? Parse(string line)
    {
        var parts = line.Split(' ');
        if (parts.Length != 10 || parts[0] != "phase")
        {
            return null;
        }

        double D(int i) => double.Parse(parts[i], CultureInfo.InvariantCulture);
        return new PhaseResult(parts[1], int.Parse(parts[2], CultureInfo.InvariantCulture), D(3), D(4), D(5), D(6), D(7), int.Parse(parts[8], CultureInfo.InvariantCulture), D(9));
    }
}

/// <summary>A writer that turns each line written to it into a phase mark: the first opens the next phase, the second closes it.</summary>
internal sealed class PhaseMarks(PhaseRecorder recorder, IReadOnlyList<string> phases) : TextWriter
{
    private readonly StringBuilder line = new();
    private int next;

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        if (value != '\n')
        {
            line.Append(value);
            return;
        }

        line.Clear();
        if (recorder.InPhase)
        {
            recorder.End();
        }
        else if (next < phases.Count)
        {
            recorder.Begin(phases[next++]);
        }
    }
}

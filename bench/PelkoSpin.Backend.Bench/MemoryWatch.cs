using System.Diagnostics;
using System.Globalization;

namespace PelkoSpin.Backend.Bench;

/// <summary>
/// Samples a process's resident memory once a second from the start of the load, to tell whether it levels off:
/// the report gives it at each third of the run and how much it grew over the last third.
/// </summary>
internal sealed class MemoryWatch : IAsyncDisposable
{
    private readonly List<(double Seconds, long Bytes)> samples = [];
    private readonly CancellationTokenSource stop = new();
    private readonly Task sampling;

    public MemoryWatch(int pid) => sampling = SampleAsync(pid, stop.Token);

    /// <summary>Stops sampling and describes the samples.</summary>
    public async Task<string> ReportAsync()
    {
        await stop.CancelAsync();
        await sampling;
        if (samples.Count < 3)
        {
            return "resident memory: too few samples";
        }

        var end = samples[^1].Seconds;
        long At(double seconds) => samples.Last(sample => sample.Seconds <= seconds + 0.5).Bytes;
        var (third, twoThirds) = (At(end / 3), At(end * 2 / 3));
        var last = samples[^1].Bytes;
        return string.Create(
            CultureInfo.InvariantCulture,
            $"resident memory MiB   {Mib(third):0} at {end / 3:0} s, {Mib(twoThirds):0} at {end * 2 / 3:0} s, {Mib(last):0} at {end:0} s; last third grew {(last - twoThirds) * 100.0 / twoThirds:0.0} %, peak {Mib(samples.Max(s => s.Bytes)):0}");
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        await sampling;
        stop.Dispose();
    }

    private static double Mib(long bytes) => bytes / 1048576.0;

    private async Task SampleAsync(int pid, CancellationToken cancellationToken)
    {
        var clock = Stopwatch.StartNew();
        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
        try
        {
            do
            {
                if (Resident(pid) is { } bytes)
                {
                    samples.Add((clock.Elapsed.TotalSeconds, bytes));
                }
            }
            while (await timer.WaitForNextTickAsync(cancellationToken));
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>VmRSS of the process, from /proc; null once it is gone.</summary>
    private static long? Resident(int pid)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return line is null ? null : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException)
        {
            return null;
        }
    }
}

using System.Diagnostics;
using System.Globalization;

namespace PelkoSpin.Backend.Bench;

/// <summary>Processor time of processes and of the whole machine, as Linux counts it under /proc.</summary>
internal static class ProcessorTime
{
    /// <summary>Processor time a process has used so far; zero once it is gone.</summary>
    public static TimeSpan Of(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return process.TotalProcessorTime;
        }
        catch (Exception exception) when (exception is ArgumentException or InvalidOperationException)
        {
            return TimeSpan.Zero;
        }
    }

    /// <summary>A process and every process it started directly (PostgreSQL's server and its backends).</summary>
    public static TimeSpan OfWithChildren(int pid) =>
        Of(pid) + ChildrenOf(pid).Aggregate(TimeSpan.Zero, (sum, child) => sum + Of(child));

    /// <summary>The processes that <paramref name="pid"/> started directly.</summary>
    private static IEnumerable<int> ChildrenOf(int pid) =>
        Directory.EnumerateDirectories("/proc")
            .Select(path => int.TryParse(Path.GetFileName(path), NumberStyles.None, CultureInfo.InvariantCulture, out var child) ? child : 0)
            .Where(child => child > 0 && ParentOf(child) == pid)
            .ToArray();

    /// <summary>Busy and total processor ticks of the whole machine so far (the first line of /proc/stat).</summary>
    public static (long Busy, long Total) Machine()
    {
        var ticks = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1)
            .Select(field => long.Parse(field, CultureInfo.InvariantCulture)).ToArray();
        var total = ticks.Sum();
        // Fields 4 and 5 are idle and waiting for I/O.
        return (total - ticks[3] - ticks[4], total);
    }

    private static int ParentOf(int pid)
    {
        try
        {
            // The command name (in parentheses) may hold spaces; the fields after it start with the state, then the parent.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return int.Parse(fields[1], CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return 0;
        }
    }
}

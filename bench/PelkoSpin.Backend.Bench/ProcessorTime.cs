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

    /// <summary>
    /// A process, every process it started directly (PostgreSQL's server and its backends) and every one of those
    /// that has ended since. The kernel adds an ended child's time to its parent's once the parent has reaped it,
    /// so a backend or vacuum worker that ends between two readings still counts, and the later reading is never
    /// the smaller one. Zero once the process is gone.
    /// </summary>
    public static TimeSpan OfWithChildren(int pid) =>
        WithEndedChildren(pid) + ChildrenOf(pid).Aggregate(TimeSpan.Zero, (sum, child) => sum + WithEndedChildren(child));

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

    private static int ParentOf(int pid) => StatFields(pid) is { } fields ? int.Parse(fields[1], CultureInfo.InvariantCulture) : 0;

    /// <summary>
    /// A process's own processor time and that of its ended children it has reaped: user and system time, its
    /// own and its children's (fields 14 to 17 of /proc/pid/stat), in the kernel's fixed 100 ticks a second.
    /// </summary>
    private static TimeSpan WithEndedChildren(int pid)
    {
        const int TicksPerSecond = 100;
        if (StatFields(pid) is not { } fields)
        {
            return TimeSpan.Zero;
        }

        // Counted from the state (field 3): user time is field 14, so index 11, up to the children's system time.
        var ticks = fields.Skip(11).Take(4).Sum(field => long.Parse(field, CultureInfo.InvariantCulture));
        return TimeSpan.FromSeconds((double)ticks / TicksPerSecond);
    }

    /// <summary>The fields of /proc/pid/stat after the command name, from the state on; null once the process is gone.</summary>
    private static string[]? StatFields(int pid)
    {
        try
        {
            // The command name (in parentheses) may hold spaces; the fields after it start with the state, then the parent.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            return stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (IOException)
        {
            return null;
        }
    }
}

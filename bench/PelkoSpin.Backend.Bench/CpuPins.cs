using System.Diagnostics;
using System.Globalization;

namespace PelkoSpin.Backend.Bench;

/// <summary>
/// A fixed processor budget for each part of a cluster run, given with taskset: PostgreSQL (its server and the
/// backends it forks, which inherit its processors) on six, HAProxy on one, each backend instance on one of its
/// own and the benchmark's clients (or pgbench) on two. The parts are started on their processors; the
/// benchmark's own process moves to the clients' ones. The processors are taken in order from those this
/// process may use.
/// </summary>
internal sealed class CpuPins
{
    private const int PostgresCount = 6;
    private const int ClientCount = 2;

    private readonly int[] allowed;

    private CpuPins(int[] allowed) => this.allowed = allowed;

    public string Postgres => List(0, PostgresCount);

    public string Haproxy => List(PostgresCount, 1);

    public string Clients => List(PostgresCount + 1, ClientCount);

    /// <summary>Pins for a run of up to <paramref name="instances"/> instances.</summary>
    /// <exception cref="ArgumentException">The machine has too few processors for the budget.</exception>
    public static CpuPins For(int instances)
    {
        var allowed = Allowed();
        var needed = PostgresCount + 1 + ClientCount + instances;
        return allowed.Length >= needed
            ? new CpuPins(allowed)
            : throw new ArgumentException(
                $"--pin needs {needed} processors (PostgreSQL {PostgresCount}, HAProxy 1, clients {ClientCount}, one per instance); this process may use {allowed.Length}.");
    }

    /// <summary>The processor of instance <paramref name="instance"/> (1-based).</summary>
    public string Instance(int instance) => List(PostgresCount + 1 + ClientCount + instance - 1, 1);

    /// <summary>Pins every thread of process <paramref name="pid"/> to <paramref name="cpus"/>; threads it starts later inherit them.</summary>
    public static void Apply(int pid, string cpus)
    {
        var info = new ProcessStartInfo("taskset") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-a", "-p", "-c", cpus, pid.ToString(CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("taskset did not start.");
        var errors = process.StandardError.ReadToEnd();
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"taskset -a -p -c {cpus} {pid} failed: {errors.Trim()}");
        }
    }

    private string List(int from, int count) => string.Join(',', allowed.Skip(from).Take(count).Select(cpu => cpu.ToString(CultureInfo.InvariantCulture)));

    /// <summary>The processors this process may use, from the kernel's list ("0-3,8-11").</summary>
    private static int[] Allowed()
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Cpus_allowed_list:", StringComparison.Ordinal));
        if (line is null)
        {
            return [.. Enumerable.Range(0, Environment.ProcessorCount)];
        }

        return line["Cpus_allowed_list:".Length..].Trim().Split(',')
            .SelectMany(range =>
            {
                var bounds = range.Split('-').Select(text => int.Parse(text, CultureInfo.InvariantCulture)).ToArray();
                return Enumerable.Range(bounds[0], bounds[^1] - bounds[0] + 1);
            })
            .ToArray();
    }
}

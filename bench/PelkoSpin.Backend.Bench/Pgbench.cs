using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace PelkoSpin.Backend.Bench;

/// <summary>
/// The reference for the instances: pgbench -M prepared running spins' starts and ends, half of them won, with the
/// statements and round trips the backend sends (pgbench-pair.sql), on the cluster's database and its users, so
/// that PostgreSQL's own cost per pair and a lean client's cost can be read beside the instances'. It is given as
/// many connections as the instances hold, since PostgreSQL's cost per pair grows with its backends.
/// </summary>
internal static partial class Pgbench
{
    private const string Script = "pgbench-pair.sql";

    /// <summary>Whether pgbench is installed.</summary>
    public static bool Installed => File.Exists("/usr/bin/pgbench");

    /// <summary>
    /// Runs <paramref name="clients"/> pgbench clients for a warm-up and then <paramref name="duration"/>, pinned
    /// to <paramref name="cpus"/> when given; answers the pairs per second and the processor time per pair of
    /// pgbench and of PostgreSQL over the measured run.
    /// </summary>
    public static async Task<(double PairsPerSecond, double ClientMicroseconds, double PostgresMicroseconds)> RunAsync(
        LocalCluster cluster, int clients, TimeSpan warmUp, TimeSpan duration, string? cpus, CancellationToken cancellationToken)
    {
        var (first, count) = await UsersAsync(cluster, cancellationToken);
        if (warmUp > TimeSpan.Zero)
        {
            await RunOnceAsync(cluster, clients, warmUp, cpus, first, count, cancellationToken);
        }

        var (pairsPerSecond, clientTime, postgresTime) = await RunOnceAsync(cluster, clients, duration, cpus, first, count, cancellationToken);
        var pairs = pairsPerSecond * duration.TotalSeconds;
        return (pairsPerSecond, clientTime.TotalMicroseconds / pairs, postgresTime.TotalMicroseconds / pairs);
    }

    private static async Task<(double PairsPerSecond, TimeSpan ClientTime, TimeSpan PostgresTime)> RunOnceAsync(
        LocalCluster cluster, int clients, TimeSpan duration, string? cpus, long first, long count, CancellationToken cancellationToken)
    {
        var (socket, port) = cluster.Postgres;
        var info = new ProcessStartInfo(cpus is null ? "pgbench" : "taskset")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (cpus is not null)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cpus);
            info.ArgumentList.Add("pgbench");
        }

        foreach (var argument in new[]
        {
            "-h", socket, "-p", port.ToString(CultureInfo.InvariantCulture), "-U", "postgres", "-n", "-M", "prepared",
            "-c", clients.ToString(CultureInfo.InvariantCulture), "-j", "2",
            "-T", Math.Max(1, (int)Math.Round(duration.TotalSeconds)).ToString(CultureInfo.InvariantCulture),
            "-D", $"first={first}", "-D", $"count={count}", "-f", Path.Combine(AppContext.BaseDirectory, Script), "pelko",
        })
        {
            info.ArgumentList.Add(argument);
        }

        var postgresBefore = ProcessorTime.OfWithChildren(cluster.PostgresPid);
        using var process = Process.Start(info) ?? throw new InvalidOperationException("pgbench did not start.");
        var output = process.StandardOutput.ReadToEndAsync(cancellationToken);
        var errors = process.StandardError.ReadToEndAsync(cancellationToken);

        // The processor time of an ended process can no longer be read: the last reading before pgbench ends stands
        // for its own. The server's backends for its connections count once they have ended too (OfWithChildren).
        var clientTime = TimeSpan.Zero;
        while (!process.HasExited)
        {
            var client = ProcessorTime.Of(process.Id);
            clientTime = client > clientTime ? client : clientTime;
            await Task.WhenAny(process.WaitForExitAsync(cancellationToken), Task.Delay(200, cancellationToken));
        }

        await process.WaitForExitAsync(cancellationToken);

        // The backends end just after their client does; the server reaps them at once.
        await Task.Delay(TimeSpan.FromMilliseconds(500), cancellationToken);
        var postgresTime = ProcessorTime.OfWithChildren(cluster.PostgresPid) - postgresBefore;
        var text = await output;
        return process.ExitCode == 0 && Tps().Match(text) is { Success: true } tps
            ? (double.Parse(tps.Groups[1].Value, CultureInfo.InvariantCulture), clientTime, postgresTime)
            : throw new InvalidOperationException($"pgbench failed ({process.ExitCode}): {(await errors).Trim()} {text.Trim()}");
    }

    /// <summary>The benchmark's users in the cluster's database, which the pgbench clients take one each.</summary>
    private static async Task<(long First, long Count)> UsersAsync(LocalCluster cluster, CancellationToken cancellationToken)
    {
        var (socket, port) = cluster.Postgres;
        var info = new ProcessStartInfo("psql") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[]
        {
            "-h", socket, "-p", port.ToString(CultureInfo.InvariantCulture), "-U", "postgres", "-d", "pelko", "-tA",
            "-c", "SELECT MIN(id) || ' ' || COUNT(*) FROM users",
        })
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("psql did not start.");
        var text = await process.StandardOutput.ReadToEndAsync(cancellationToken);
        await process.WaitForExitAsync(cancellationToken);
        var parts = text.Trim().Split(' ');
        return process.ExitCode == 0 && parts.Length == 2
            ? (long.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture))
            : throw new InvalidOperationException("psql could not count the users: " + text);
    }

    [GeneratedRegex(@"tps = ([0-9.]+) \(without initial connection time\)")]
    private static partial Regex Tps();
}

using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace PelkoSpin.Backend.Bench;

/// <summary>
/// The repository's local deployment (deploy/local-cluster.sh) in a throw-away folder: a PostgreSQL cluster,
/// backend instances and HAProxy in front of them on one port. Its ports are picked free when it is made, so
/// that two runs on one machine do not meet. Disposing it stops everything.
/// </summary>
internal sealed class LocalCluster : IAsyncDisposable
{
    private readonly int spinsPerUser;
    private readonly IReadOnlyList<string> settings;
    private readonly int port;
    private readonly int postgresPort;
    private readonly CpuPins? pins;
    private readonly int maxInstances;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pelko-backend-bench", "cluster-" + Guid.NewGuid().ToString("N"));
    private bool started;

    /// <param name="spinsPerUser">Spins a new user starts with.</param>
    /// <param name="settings">Backend settings as <c>--Backend:Section:Key=value</c>.</param>
    /// <param name="maxInstances">The most instances it will be scaled to: each takes the port after the last.</param>
    /// <param name="pins">Processors PostgreSQL, HAProxy and each instance are started on; null for any.</param>
    public LocalCluster(int spinsPerUser, IReadOnlyList<string> settings, int maxInstances, CpuPins? pins)
    {
        this.spinsPerUser = spinsPerUser;
        this.settings = settings;
        this.pins = pins;
        this.maxInstances = maxInstances;
        port = FreePortBlock(maxInstances + 1);
        postgresPort = FreePortBlock(1, outside: (port, maxInstances + 1));
        Address = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri Address { get; }

    /// <summary>Starts the cluster, or changes its number of instances (the database stays).</summary>
    public async Task ScaleAsync(int instances, CancellationToken cancellationToken)
    {
        started = true;
        await RunAsync(cancellationToken, "start", instances.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>PostgreSQL's Unix socket folder and port, for pgbench.</summary>
    public (string SocketFolder, int Port) Postgres => (Path.Combine(folder, "postgres"), postgresPort);

    /// <summary>The PostgreSQL server's process.</summary>
    public int PostgresPid => PidIn(Path.Combine(folder, "postgres", "data", "postmaster.pid"));

    /// <summary>The metrics of the first <paramref name="instances"/> instances, each on its own port.</summary>
    public IReadOnlyList<Uri> Metrics(int instances) =>
        [.. Enumerable.Range(1, instances).Select(i => new Uri($"http://127.0.0.1:{port + i}/metrics"))];

    /// <summary>Processor time the cluster's instances, its PostgreSQL server and HAProxy have used so far.</summary>
    public (TimeSpan Instances, TimeSpan Postgres, TimeSpan Haproxy) ProcessorTimes()
    {
        var instances = Directory.EnumerateFiles(folder, "instance-*.pid").Select(PidIn).Aggregate(TimeSpan.Zero, (sum, pid) => sum + ProcessorTime.Of(pid));
        var postgres = ProcessorTime.OfWithChildren(PidIn(Path.Combine(folder, "postgres", "data", "postmaster.pid")));
        var haproxy = File.Exists(Path.Combine(folder, "haproxy.pid")) ? ProcessorTime.Of(PidIn(Path.Combine(folder, "haproxy.pid"))) : TimeSpan.Zero;
        return (instances, postgres, haproxy);
    }

    public async ValueTask DisposeAsync()
    {
        if (started)
        {
            await RunAsync(CancellationToken.None, "stop");
        }
    }

    private static int PidIn(string file) =>
        File.Exists(file) && int.TryParse(File.ReadLines(file).FirstOrDefault()?.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)
            ? pid
            : 0;

    /// <summary>The first of <paramref name="count"/> consecutive loopback ports nothing listens on, clear of <paramref name="outside"/>.</summary>
    private static int FreePortBlock(int count, (int First, int Count) outside = default)
    {
        for (var attempt = 0; attempt < 50; attempt++)
        {
            // Below the kernel's ephemeral ports (32768 on), from which the load's own connections take theirs.
            var first = Random.Shared.Next(20000, 32000);
            var clear = first + count <= outside.First || first >= outside.First + outside.Count;
            if (clear && Enumerable.Range(first, count).All(IsFree))
            {
                return first;
            }
        }

        throw new InvalidOperationException("No block of free loopback ports was found.");
    }

    private static bool IsFree(int port)
    {
        try
        {
            using var listener = new TcpListener(IPAddress.Loopback, port);
            listener.Start();
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static string Script()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            var candidate = Path.Combine(directory.FullName, "deploy", "local-cluster.sh");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException("deploy/local-cluster.sh was not found above the benchmark's folder.");
    }

    private async Task RunAsync(CancellationToken cancellationToken, params string[] arguments)
    {
        var info = new ProcessStartInfo("bash") { UseShellExecute = false };
        info.ArgumentList.Add(Script());
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment["PELKO_CLUSTER_DIR"] = folder;
        LoadSockets.AsGiven(info);
        info.Environment["PELKO_CLUSTER_PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        info.Environment["PELKO_CLUSTER_PG_PORT"] = postgresPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (pins is not null)
        {
            // Each part starts on its processors (local-cluster.sh runs it under taskset), so that it sizes its
            // threads for them as it would on a machine of that size; PostgreSQL's backends inherit the server's.
            info.Environment["PELKO_CLUSTER_PG_CPUS"] = pins.Postgres;
            info.Environment["PELKO_CLUSTER_HAPROXY_CPUS"] = pins.Haproxy;
            info.Environment["PELKO_CLUSTER_INSTANCE_CPUS"] = string.Join(' ', Enumerable.Range(1, maxInstances).Select(pins.Instance));
        }

        info.Environment["PELKO_BACKEND"] = Path.Combine(AppContext.BaseDirectory, "PelkoSpin.Backend.dll");
        info.Environment["Backend__Rules__NewUserSpins"] = spinsPerUser.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var setting in settings)
        {
            // "--Backend:Section:Key=value" becomes the environment variable Backend__Section__Key.
            var (key, value) = (setting[2..setting.IndexOf('=', StringComparison.Ordinal)], setting[(setting.IndexOf('=', StringComparison.Ordinal) + 1)..]);
            info.Environment[key.Replace(":", "__", StringComparison.Ordinal)] = value;
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("bash did not start.");
        await process.WaitForExitAsync(cancellationToken);
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"local-cluster.sh {string.Join(' ', arguments)} failed ({process.ExitCode}).");
        }
    }
}

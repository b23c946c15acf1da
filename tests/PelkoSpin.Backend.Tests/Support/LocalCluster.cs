using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace PelkoSpin.Backend.Tests.Support;

/// <summary>
/// The repository's local deployment (deploy/local-cluster.sh): backend instances as processes of their own
/// on one PostgreSQL database, behind HAProxy on one loopback port. Disposing it stops everything.
/// </summary>
internal sealed class LocalCluster : IAsyncDisposable
{
    private readonly string script;
    private readonly Dictionary<string, string> environment;

    private readonly int port;

    private LocalCluster(string script, Dictionary<string, string> environment, int port)
    {
        this.script = script;
        this.environment = environment;
        this.port = port;
        Address = new Uri($"http://127.0.0.1:{port}/");
    }

    /// <summary>The one address in front of the instances.</summary>
    public Uri Address { get; }

    /// <summary>Prometheus's address, when the cluster was started with it.</summary>
    public Uri? PrometheusAddress { get; private init; }

    /// <summary>The cluster's folder: data, logs, sockets.</summary>
    public string Folder => environment["PELKO_CLUSTER_DIR"];

    /// <summary>The Unix socket instance <paramref name="instance"/> serves the API on.</summary>
    public string SocketOf(int instance) => Path.Combine(Folder, "sockets", $"instance-{instance}.sock");

    /// <summary>The loopback port instance <paramref name="instance"/> answers its metrics on.</summary>
    public int MetricsPortOf(int instance) => port + instance;

    /// <summary>The process of instance <paramref name="instance"/> now, or null when none is recorded.</summary>
    public int? PidOf(int instance) =>
        File.Exists(Path.Combine(Folder, $"instance-{instance}.pid")) &&
        int.TryParse(File.ReadAllText(Path.Combine(Folder, $"instance-{instance}.pid")).Trim(), System.Globalization.CultureInfo.InvariantCulture, out var pid)
            ? pid
            : null;

    /// <summary>Why the cluster cannot run here, or null when it can.</summary>
    public static string? SkipReason =>
        FindScript() is null ? "deploy/local-cluster.sh is not beside the tests"
        : !OnPath("haproxy") ? "HAProxy is not installed (Debian package haproxy)"
        : TestPostgres.SkipReason;

    /// <summary>Starts <paramref name="instances"/> instances on the database that <paramref name="postgres"/> names.</summary>
    /// <param name="instances">Instances to start with.</param>
    /// <param name="postgres">The database's connection string.</param>
    /// <param name="settings">Environment of the script: its own variables and backend settings.</param>
    /// <param name="maxInstances">The most instances the test will scale to (each takes a port after the cluster's).</param>
    /// <param name="withPrometheus">Whether Prometheus runs too, scraping every instance.</param>
    public static async Task<LocalCluster> StartAsync(
        int instances, string postgres, IReadOnlyDictionary<string, string> settings, int maxInstances = 0, bool withPrometheus = false)
    {
        var port = FreePortBlock(Math.Max(instances, maxInstances) + 1);
        var prometheusPort = withPrometheus ? FreePortBlock(1) : 0;
        var environment = new Dictionary<string, string>(settings)
        {
            ["PELKO_CLUSTER_DIR"] = Path.Combine(Path.GetTempPath(), "pelko-backend-tests", "cluster-" + Guid.NewGuid().ToString("N")),
            ["PELKO_CLUSTER_PORT"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["PELKO_CLUSTER_POSTGRES"] = postgres,
            ["PELKO_BACKEND"] = Path.Combine(AppContext.BaseDirectory, "PelkoSpin.Backend.dll"),
            ["PELKO_CLUSTER_PROMETHEUS_PORT"] = prometheusPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        var cluster = new LocalCluster(FindScript()!, environment, port)
        {
            PrometheusAddress = withPrometheus ? new Uri($"http://127.0.0.1:{prometheusPort}/") : null,
        };
        try
        {
            var count = instances.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await (withPrometheus ? cluster.RunAsync("start", count, "--with-prometheus") : cluster.RunAsync("start", count));
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    /// <summary>Rescales the running cluster to <paramref name="instances"/>, as <c>local-cluster.sh start N</c> does.</summary>
    public Task ScaleAsync(int instances) => RunAsync("start", instances.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The lines of one of the cluster's logs (supervisor.log, instance-1.log, ...); none when it is not there.</summary>
    public string[] LogLines(string name) =>
        File.Exists(Path.Combine(Folder, name)) ? File.ReadAllLines(Path.Combine(Folder, name)) : [];

    /// <summary>Kills instance <paramref name="instance"/> (1-based) at once, as a crash would: no shutdown, no goodbye.</summary>
    public void Kill(int instance)
    {
        var pid = int.Parse(File.ReadAllText(Path.Combine(Folder, $"instance-{instance}.pid")).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        // SIGKILL ends it at once; it is not this process's child, so its exit is not waited for here.
        using var process = Process.GetProcessById(pid);
        process.Kill();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await RunAsync("stop");
        }
        catch (InvalidOperationException)
        {
            TestBackend.TryDelete(Folder);
        }
    }

    /// <summary>The repository's deploy/local-cluster.sh, found upwards from the tests; null when it is not there.</summary>
    internal static string? FindScript()
    {
        for (var directory = new DirectoryInfo(AppContext.BaseDirectory); directory is not null; directory = directory.Parent)
        {
            var candidate = Path.Combine(directory.FullName, "deploy", "local-cluster.sh");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':').Any(folder => File.Exists(Path.Combine(folder, program)));

    /// <summary>A port whose next <paramref name="count"/> − 1 ports are free as well (the instances listen after HAProxy).</summary>
    private static int FreePortBlock(int count)
    {
        for (var attempt = 0; attempt < 50; attempt++)
        {
            var first = Random.Shared.Next(20000, 60000);
            if (Enumerable.Range(first, count).All(IsFree))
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

    private async Task RunAsync(params string[] arguments)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(script);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        foreach (var (key, value) in environment)
        {
            info.Environment[key] = value;
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("bash did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"local-cluster.sh {string.Join(' ', arguments)} failed ({process.ExitCode}): {await errors}{await output}");
        }
    }
}

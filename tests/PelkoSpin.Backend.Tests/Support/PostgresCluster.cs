using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace PelkoSpin.Backend.Tests.Support;

/// <summary>
/// A throw-away PostgreSQL cluster in a temporary folder, on a free loopback port, with trust
/// authentication. PostgreSQL refuses to run as root, so as root its tools run as the user postgres.
/// </summary>
internal sealed class PostgresCluster : IAsyncDisposable
{
    private const string FolderPrefix = "pelko-pg-";

    private readonly string binaries;
    private readonly string folder;
    private readonly int port;
    private readonly bool asPostgresUser;

    private PostgresCluster(string binaries, string folder, int port, bool asPostgresUser)
    {
        this.binaries = binaries;
        this.folder = folder;
        this.port = port;
        this.asPostgresUser = asPostgresUser;
    }

    /// <summary>Connection string of the cluster's <c>postgres</c> database as its superuser.</summary>
    public string ConnectionString => $"Host=127.0.0.1;Port={port};Username=postgres;Database=postgres;Timeout=5";

    private string DataFolder => Path.Combine(folder, "data");

    /// <summary>The folder of the newest installed server's tools, or null when none is installed.</summary>
    public static string? FindBinaries()
    {
        const string Root = "/usr/lib/postgresql";
        if (!Directory.Exists(Root))
        {
            return null;
        }

        return Directory.GetDirectories(Root)
            .Select(version => (Version: int.TryParse(Path.GetFileName(version), out var number) ? number : -1, Bin: Path.Combine(version, "bin")))
            .Where(candidate => candidate.Version > 0 && File.Exists(Path.Combine(candidate.Bin, "initdb")) && File.Exists(Path.Combine(candidate.Bin, "pg_ctl")))
            .OrderByDescending(candidate => candidate.Version)
            .Select(candidate => candidate.Bin)
            .FirstOrDefault();
    }

    /// <summary>
    /// Creates and starts a cluster tuned for tests: no fsync (a crash of the machine loses a test run, nothing
    /// else), while every commit still reaches the log before it is answered, so a stopped server keeps it.
    /// </summary>
    public static async Task<PostgresCluster> StartNewAsync(string binaries)
    {
        RemoveStopped();
        var folder = Path.Combine(Path.GetTempPath(), $"{FolderPrefix}{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        var asPostgresUser = Environment.UserName == "root";
        var cluster = new PostgresCluster(binaries, folder, FreePort(), asPostgresUser);
        try
        {
            if (asPostgresUser)
            {
                await RunAsync("chown", ["postgres:", folder], asUser: false);
            }

            await cluster.RunToolAsync("initdb", ["-D", cluster.DataFolder, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--no-sync"]);
            await cluster.StartAsync();
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    public Task StartAsync() => RunToolAsync("pg_ctl", [
        "-D", DataFolder, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60", "start", "-o",
        $"-k {folder} -c listen_addresses=127.0.0.1 -p {port} -c max_connections=400 -c fsync=off -c full_page_writes=off",
    ]);

    /// <summary>Stops the server at once, as a crash or an operator pulling it would: connections are cut.</summary>
    public Task StopAsync() => RunToolAsync("pg_ctl", ["-D", DataFolder, "-w", "-t", "60", "stop", "-m", "immediate"]);

    public async ValueTask DisposeAsync()
    {
        if (File.Exists(Path.Combine(DataFolder, "postmaster.pid")))
        {
            try
            {
                await StopAsync();
            }
            catch (InvalidOperationException)
            {
            }
        }

        TestBackend.TryDelete(folder);
    }

    /// <summary>
    /// Deletes the folders of earlier runs' clusters that stopped an hour ago or more (a test process may be
    /// ended before it has cleaned up after itself; a younger folder may be another run's cluster being made).
    /// </summary>
    private static void RemoveStopped()
    {
        foreach (var stale in Directory.GetDirectories(Path.GetTempPath(), FolderPrefix + "*"))
        {
            if (!File.Exists(Path.Combine(stale, "data", "postmaster.pid")) &&
                Directory.GetLastWriteTimeUtc(stale) < DateTime.UtcNow - TimeSpan.FromHours(1))
            {
                TestBackend.TryDelete(stale);
            }
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private Task RunToolAsync(string tool, string[] arguments) =>
        RunAsync(Path.Combine(binaries, tool), arguments, asPostgresUser, folder);

    private static async Task RunAsync(string program, string[] arguments, bool asUser, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(asUser ? "runuser" : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Path.GetTempPath(),
        };
        if (asUser)
        {
            foreach (var argument in new[] { "-u", "postgres", "--", program })
            {
                info.ArgumentList.Add(argument);
            }
        }

        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {await errors}{await output}");
        }
    }
}

using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;

namespace PelkoSpin.Backend.Bench;

/// <summary>The backend started as a separate process with a throw-away data folder.</summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly string dataDirectory;

    private ServerProcess(Process process, string dataDirectory, Uri address)
    {
        this.process = process;
        this.dataDirectory = dataDirectory;
        Address = address;
    }

    public Uri Address { get; }

    public int Pid => process.Id;

    /// <summary>The backend's write-ahead log file, which the benchmark watches.</summary>
    public string LogFile => Path.Combine(dataDirectory, "pelko-spin.db-wal");

    /// <summary>
    /// CPU time the backend's threads named <paramref name="threadName"/> have used so far, or null where the
    /// system does not list it per thread (Linux does, in /proc).
    /// </summary>
    public TimeSpan? ThreadProcessorTime(string threadName)
    {
        var tasks = $"/proc/{process.Id}/task";
        if (!Directory.Exists(tasks))
        {
            return null;
        }

        long nanoseconds = 0;
        foreach (var task in Directory.EnumerateDirectories(tasks))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).TrimEnd('\n') == threadName)
                {
                    // The first field of schedstat is the time the thread has run, in nanoseconds.
                    nanoseconds += long.Parse(File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ')[0], CultureInfo.InvariantCulture);
                }
            }
            catch (IOException)
            {
                // The thread ended while it was being read.
            }
        }

        return TimeSpan.FromTicks(nanoseconds / 100);
    }

    /// <summary>CPU time the backend process has used so far, on all its threads.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// <summary>Starts the backend on the processors <paramref name="cpus"/> (taskset's list), or on any when null.</summary>
    public static async Task<ServerProcess> StartAsync(int spinsPerUser, string? cpus, params string[] settings)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "PelkoSpin.Backend.dll");
        if (!File.Exists(program))
        {
            throw new FileNotFoundException("The backend was not built next to the benchmark.", program);
        }

        var dataDirectory = Path.Combine(Path.GetTempPath(), "pelko-backend-bench", Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo(cpus is null ? "dotnet" : "taskset") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in (cpus is null ? [] : new[] { "-c", cpus, "dotnet" }).Concat(
                 [
                     program, "--urls", "http://127.0.0.1:0", "--data", dataDirectory,
                     "--Backend:SigningKey=" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
                     "--Backend:Rules:NewUserSpins=" + spinsPerUser,
                     "--Logging:LogLevel:Default=Warning",
                     "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
                 ]).Concat(settings))
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        LoadSockets.AsGiven(info);
        var process = Process.Start(info) ?? throw new InvalidOperationException("The backend process did not start.");
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                Console.Error.WriteLine($"[backend] {e.Data}");
            }
        };
        process.BeginErrorReadLine();

        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
        {
            if (ListeningLine().Match(line) is { Success: true } match)
            {
                // Keep draining the output so the server never blocks on a full pipe.
                _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null, CancellationToken.None);
                return new ServerProcess(process, dataDirectory, new Uri(match.Groups[1].Value));
            }
        }

        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("The backend exited before it said where it listens.");
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
        }

        await process.WaitForExitAsync();
        process.Dispose();
        try
        {
            Directory.Delete(dataDirectory, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [GeneratedRegex(@"Now listening on: (http://\S+)")]
    private static partial Regex ListeningLine();
}

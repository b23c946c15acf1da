using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace PelkoSpin.Backend.Tests.Support;

/// <summary>
/// The standalone backend as a process of its own, started as an operator starts it (the program beside the
/// tests, its appsettings.json beside it), its output kept line by line. Disposing it kills what is left.
/// </summary>
internal sealed partial class BackendProcess : IDisposable
{
    private const int Sigterm = 15;

    private readonly Process process;
    private readonly ConcurrentQueue<string> output = new();
    private readonly ConcurrentQueue<string> errors = new();
    private readonly Task reading;

    private BackendProcess(Process process)
    {
        this.process = process;
        reading = Task.WhenAll(Pump(process.StandardOutput, output), Pump(process.StandardError, errors));
    }

    public int Id => process.Id;

    public IReadOnlyCollection<string> Output => output;

    public IReadOnlyCollection<string> Errors => errors;

    /// <summary>Starts the program with <paramref name="arguments"/> and the environment's additions (a null value removes a variable).</summary>
    public static BackendProcess Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            // Started from elsewhere than its folder, as a service manager starts it: its settings file is still found.
            WorkingDirectory = Path.GetTempPath(),
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PelkoSpin.Backend.dll"));
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        info.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        info.Environment["Backend__SigningKey"] = TestBackend.SigningKey;
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            info.Environment[key] = value;
        }

        return new BackendProcess(Process.Start(info)!);
    }

    /// <summary>Starts a backend on loopback with <paramref name="extra"/> arguments and waits until it serves; answers its address.</summary>
    public static async Task<(BackendProcess Process, Uri Address)> StartServingAsync(
        string dataDirectory, IReadOnlyDictionary<string, string?>? environment = null, params string[] extra)
    {
        var backend = Start(["--urls", "http://127.0.0.1:0", "--data", dataDirectory, .. extra], environment);
        try
        {
            var line = await backend.WaitForLineAsync(ListeningLine());
            return (backend, new Uri(ListeningLine().Match(line).Groups[1].Value));
        }
        catch
        {
            backend.Dispose();
            throw;
        }
    }

    /// <summary>Waits for a line of output matching <paramref name="pattern"/>; fails when the program ends or a minute passes first.</summary>
    public async Task<string> WaitForLineAsync(Regex pattern)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(1);
        while (true)
        {
            if (output.FirstOrDefault(pattern.IsMatch) is { } line)
            {
                return line;
            }

            Assert.False(process.HasExited && reading.IsCompleted, $"The program ended ({ExitCodeText}) before printing /{pattern}/:\n{Everything}");
            Assert.True(DateTime.UtcNow < deadline, $"No line /{pattern}/ within a minute:\n{Everything}");
            await Task.Delay(20);
        }
    }

    /// <summary>Sends SIGTERM, as a service manager stops a service.</summary>
    public void Terminate() => Assert.Equal(0, kill(process.Id, Sigterm));

    /// <summary>Sends SIGKILL: gone at once, as in a crash.</summary>
    public void KillNow() => process.Kill();

    /// <summary>Waits for the program to end and answers its exit code; fails the test when it has not ended within <paramref name="limit"/>.</summary>
    public async Task<int> ExitCodeAsync(TimeSpan? limit = null)
    {
        using var timeout = new CancellationTokenSource(limit ?? TimeSpan.FromMinutes(1));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            Assert.Fail($"The program did not end within {limit ?? TimeSpan.FromMinutes(1)}:\n{Everything}");
        }

        await reading;
        return process.ExitCode;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);

    [GeneratedRegex(@"Now listening on: (http://[^\s""]+)")]
    private static partial Regex ListeningLine();

    private string ExitCodeText => process.HasExited ? $"exit {process.ExitCode}" : "still running";

    private string Everything => string.Join("\n", output) + "\n--- stderr ---\n" + string.Join("\n", errors);

    private static async Task Pump(StreamReader reader, ConcurrentQueue<string> into)
    {
        while (await reader.ReadLineAsync() is { } line)
        {
            into.Enqueue(line);
        }
    }
}

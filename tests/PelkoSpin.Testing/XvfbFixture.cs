using System.Diagnostics;
using System.Runtime.InteropServices;

namespace PelkoSpin.Testing;

/// <summary>
/// An X display for window tests: the one in DISPLAY, or a private Xvfb started on a free display number
/// (made this process's DISPLAY until the end, when it is stopped). When there is neither,
/// <see cref="SkipReason"/> says why, and a test skips with that reason.
/// </summary>
public sealed partial class XvfbFixture : IDisposable
{
    private readonly Process? server;
    private bool ownsDisplay;

    public XvfbFixture()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(display))
        {
            Display = display;
            return;
        }

        var binary = FindOnPath("Xvfb");
        if (binary is null)
        {
            SkipReason = "Xvfb is not installed and DISPLAY is not set, so no window can be opened (install the xvfb package).";
            return;
        }

        // -displayfd makes the server pick a free display number and print it once it is ready.
        var start = new ProcessStartInfo(binary, "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (!int.TryParse(line, out var number))
        {
            Stop();
            SkipReason = $"Xvfb started but reported no display number ('{line}').";
            return;
        }

        Display = $":{number}";
        Environment.SetEnvironmentVariable("DISPLAY", Display);

        // Native code reads the C environment, which Environment.SetEnvironmentVariable does not change.
        _ = SetEnv("DISPLAY", Display, 1);
        ownsDisplay = true;
    }

    public string? Display { get; }

    /// <summary>Why no window can be opened; null when one can.</summary>
    public string? SkipReason { get; }

    public void Dispose() => Stop();

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);

    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private void Stop()
    {
        // A later display in this process must not find the address of a server that is gone.
        if (ownsDisplay)
        {
            ownsDisplay = false;
            Environment.SetEnvironmentVariable("DISPLAY", null);
            _ = UnsetEnv("DISPLAY");
        }

        if (server is null || server.HasExited)
        {
            server?.Dispose();
            return;
        }

        server.Kill();
        server.WaitForExit(5000);
        server.Dispose();
    }
}

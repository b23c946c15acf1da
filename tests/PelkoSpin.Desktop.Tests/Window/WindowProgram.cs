using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace PelkoSpin.Desktop.Tests.Window;

/// <summary>
/// The built program in its window on a private Xvfb (never the desktop's own display, which would get
/// real clicks), fed a script line by line, and driven with real X input through xdotool. A test skips
/// with the reason when Xvfb or xdotool is missing (.ci/run installs both).
/// </summary>
internal sealed class WindowProgram : IAsyncDisposable
{
    private static readonly TimeSpan LineTimeout = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan QuitTimeout = TimeSpan.FromSeconds(10);
    private readonly Process server;
    private readonly Process program;
    private readonly StringBuilder errors = new();
    private readonly string display;
    private readonly string? framebuffer;

    private WindowProgram(Process server, string display, string device, string? framebuffer)
    {
        this.framebuffer = framebuffer;
        this.server = server;
        this.display = display;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "PelkoSpin.Desktop.dll"), "--script", "-", "--device", device })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["DISPLAY"] = display;
        program = Process.Start(start)!;
        program.ErrorDataReceived += (_, line) =>
        {
            lock (errors)
            {
                errors.AppendLine(line.Data);
            }
        };
        program.BeginErrorReadLine();
    }

    /// <summary>Why no window test can run here; null when one can.</summary>
    public static string? SkipReason { get; } = !OperatingSystem.IsLinux() ? "window tests with real X input run on Linux"
        : !File.Exists("/usr/bin/Xvfb") ? "Xvfb is not installed (the xvfb package)"
        : !File.Exists("/usr/bin/xdotool") ? "xdotool is not installed (the xdotool package)"
        : null;

    public string Errors
    {
        get
        {
            lock (errors)
            {
                return errors.ToString();
            }
        }
    }

    /// <summary>
    /// Starts a display and the program on it; with <paramref name="recorder"/>, the display keeps its screen
    /// in a file, its empty screen is the old black and white weave (so that neither a black nor a white
    /// window passes for it), and the recorder reads that screen from before the program starts.
    /// </summary>
    public static async Task<WindowProgram> StartAsync(string device, FrameRecorder? recorder = null)
    {
        // A screen taller than the window, so that it opens at its full size.
        var framebuffer = recorder is null ? null : Directory.CreateTempSubdirectory("pelko-xvfb-").FullName;
        var recording = framebuffer is null ? string.Empty : $" -retro -fbdir {framebuffer}";
        var server = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", "-displayfd 1 -screen 0 1280x1200x24 -nolisten tcp" + recording)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        server.ErrorDataReceived += (_, _) => { };
        server.BeginErrorReadLine();
        var number = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
        if (framebuffer is not null)
        {
            recorder!.Start(Path.Combine(framebuffer, "Xvfb_screen0"));
        }

        return new WindowProgram(server, ":" + number, device, framebuffer);
    }

    /// <summary>Sends script lines; they run while the test goes on.</summary>
    public async Task SendAsync(string lines)
    {
        await program.StandardInput.WriteAsync(lines.TrimEnd('\n') + "\n");
        await program.StandardInput.FlushAsync();
    }

    /// <summary>Sends the lines followed by <c>dump</c> and answers the screen it prints.</summary>
    public async Task<Screen> DumpAfterAsync(string lines)
    {
        await SendAsync(lines + "\ndump");
        var line = await program.StandardOutput.ReadLineAsync().WaitAsync(LineTimeout)
            ?? throw new InvalidOperationException("The program ended before it printed the screen:\n" + Errors);
        return new Screen(JsonDocument.Parse(line).RootElement.Clone());
    }

    /// <summary>Runs xdotool on the program's display and answers what it printed.</summary>
    public string Xdotool(params string[] args) => Tool("/usr/bin/xdotool", args);

    /// <summary>Runs xprop (from x11-utils) against the program's display; fails the test when it fails.</summary>
    public string Xprop(params string[] args) => Tool("/usr/bin/xprop", args);

    private string Tool(string path, string[] args)
    {
        var start = new ProcessStartInfo(path) { RedirectStandardOutput = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{Path.GetFileName(path)} {string.Join(' ', args)} failed");
        return output;
    }

    /// <summary>Where a logical screen point is on the X screen: the window shows the 540x960 screen scaled to fit and centred.</summary>
    public (int X, int Y) ScreenPoint(double x, double y)
    {
        var start = new ProcessStartInfo("/usr/bin/xdotool", "search --name \"PELKO Spin\" getwindowgeometry --shell") { RedirectStandardOutput = true, UseShellExecute = false };
        start.Environment["DISPLAY"] = display;
        using var process = Process.Start(start)!;
        var values = process.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(line => line.Split('='))
            .Where(pair => pair.Length == 2)
            .GroupBy(pair => pair[0])
            .ToDictionary(group => group.Key, group => double.Parse(group.First()[1], CultureInfo.InvariantCulture));
        process.WaitForExit();
        var scale = Math.Min(values["WIDTH"] / 540, values["HEIGHT"] / 960);
        var left = values["X"] + ((values["WIDTH"] - (540 * scale)) / 2);
        var top = values["Y"] + ((values["HEIGHT"] - (960 * scale)) / 2);
        return ((int)Math.Round(left + (x * scale)), (int)Math.Round(top + (y * scale)));
    }

    /// <summary>
    /// Sends <c>quit</c> and fails the test when the program has not ended within a few seconds of it; the
    /// program and the display are stopped either way.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!program.HasExited)
            {
                await SendAsync("quit");
                await program.WaitForExitAsync().WaitAsync(QuitTimeout);
            }
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"The program was still running {QuitTimeout.TotalSeconds:0} s after quit:\n{Errors}");
        }
        catch (IOException)
        {
            // The program ended before it read the line.
        }
        finally
        {
            if (!program.HasExited)
            {
                program.Kill(entireProcessTree: true);
            }

            program.Dispose();
            server.Kill();
            server.WaitForExit(5000);
            server.Dispose();
            if (framebuffer is not null)
            {
                Directory.Delete(framebuffer, recursive: true);
            }
        }
    }
}

/// <summary>One <c>dump</c> of the screen.</summary>
internal sealed class Screen(JsonElement root)
{
    public IEnumerable<JsonElement> Widgets => root.GetProperty("widgets").EnumerateArray();

    public IEnumerable<string> System => root.GetProperty("system").EnumerateArray().Select(item => item.ToString());

    /// <summary>The control the keyboard focus is on, or null.</summary>
    public string? Focus => root.GetProperty("focus").GetString();

    public JsonElement Widget(string name) => Widgets.First(w => w.GetProperty("name").GetString() == name);

    public string? Text(string name) => Widget(name).GetProperty("text").GetString();

    public bool HasText(string text) => Widgets.Any(w => w.GetProperty("text").GetString()?.Contains(text, StringComparison.Ordinal) == true);

    /// <summary>The widget's rectangle: x, y, width, height.</summary>
    public double[] Rect(string name) => [.. Widget(name).GetProperty("rect").EnumerateArray().Select(v => v.GetDouble())];

    public (double X, double Y) Centre(string name)
    {
        var rect = Rect(name);
        return (rect[0] + (rect[2] / 2), rect[1] + (rect[3] / 2));
    }
}

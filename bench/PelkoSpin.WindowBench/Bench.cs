/*
 * Acts as the orchestrator or, when given --child, as one of the processes it measures. The
 * orchestrator signs up one device in a temporary folder and gives each run a fresh copy of it. It
 * gathers per-phase frame figures first, then times to the first drawn frame, then headless spins,
 * and prints medians over the runs. Children answer in text: phase lines on standard output, the
 * first-frame line on standard error. A failed phase run aborts everything, while a missing start
 * or spin time becomes NaN, which Median leaves out.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Engine;
using static Raylib_cs.Raylib;

namespace PelkoSpin.WindowBench;

/// <summary>
/// Measures the game in its real window beside a hand-drawn Raylib-cs scene of the same content, each in
/// its own process, in turn: per-frame work (frames drawn as fast as they go), processor use at the
/// 60 fps cap, and the time from process start to the first drawn frame beside a bare window.
/// </summary>
internal static partial class Bench
{
    /// <summary>
    /// Written by the bare window and matched by FirstFrame for the game's line too, so the wording
    /// has to agree on both sides.
    /// </summary>
    private const string FirstFrameMark = "First frame drawn";

    public static int Run(string[] args)
    {
        var options = Options.Parse(args);
        // The game child relies on --device, which RunChild passes; the reference child makes no
        // use of it and takes its content from the located store.
        return options.Child switch
        {
            "game" => GameRun.Run(options.Device!, options.Uncapped, options.Frames),
            "reference" => ReferenceRun.Run(ContentStore.Locate().Root, options.Uncapped, options.Frames),
            "bare" => BareWindow(),
            null => Orchestrate(options),
            _ => throw new ArgumentException($"unknown child '{options.Child}'"),
        };
    }

    /// <summary>A bare window: opened, one frame cleared and shown, closed.</summary>
    private static int BareWindow()
    {
        ReferenceRun.OpenWindow(uncapped: false);
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.Black);
        EndDrawing();
        using var self = Process.GetCurrentProcess();
        // Process.StartTime is local time, hence DateTime.Now. The span includes runtime start-up,
        // and the format has no decimals because FirstFrame accepts digits only. It is printed
        // after EndDrawing, once the frame has been presented.
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{FirstFrameMark} {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after start"));
        CloseWindow();
        return 0;
    }

    private static int Orchestrate(Options options)
    {
        var work = Directory.CreateTempSubdirectory("pelko-window-bench-").FullName;
        try
        {
            var device = Path.Combine(work, "device");
            Console.WriteLine("preparing a signed-up device ...");
            // Done once, so the slow sign-up is not repeated and the runs start from the same
            // state.
            PrepareDevice(device);
            var table = new Dictionary<(string Who, bool Uncapped, string Phase), List<PhaseResult>>();
            for (var run = 0; run < options.Runs; run++)
            {
                // Game and reference alternate within each run, so a gradual change in the
                // machine's speed falls on both. Three runs start 3 x 2 x 2 = 12 children.
                foreach (var uncapped in (bool[])[true, false])
                {
                    foreach (var who in (string[])["game", "reference"])
                    {
                        var copy = Path.Combine(work, $"run{run}-{who}-{uncapped}");
                        // The game run checks in and spins, which changes its device; reusing the
                        // folder would start the next run from a different state.
                        CopyDirectory(device, copy);
                        foreach (var result in RunChild(who, copy, uncapped, options.Frames))
                        {
                            // One list per program, mode and phase, holding one result from each
                            // run.
                            var key = (who, uncapped, result.Name);
                            if (!table.TryGetValue(key, out var list))
                            {
                                table[key] = list = new();
                            }

                            list.Add(result);
                        }
                    }
                }
            }

            var starts = new Dictionary<string, List<double>> { ["game"] = new(), ["bare"] = new() };
            for (var run = 0; run < options.Runs; run++)
            {
                var copy = Path.Combine(work, $"start{run}");
                CopyDirectory(device, copy);
                starts["game"].Add(TimeToFirstFrame(GameProgram(copy)));
                starts["bare"].Add(TimeToFirstFrame(Self("--child", "bare")));
            }

            var spins = new List<double>();
            for (var run = 0; run < options.Runs; run++)
            {
                var copy = Path.Combine(work, $"spin{run}");
                CopyDirectory(device, copy);
                spins.Add(HeadlessSpin(copy));
            }

            Report(table, starts, options);
            Console.WriteLine($"headless spin, hub to result popup: {Median(spins) * 1000:0} ms of wall time (median of {spins.Count})");
            return 0;
        }
        finally
        {
            // Runs on failure as well, so the device copies do not pile up in the temporary
            // folder.
            Directory.Delete(work, recursive: true);
        }
    }

    private static void Report(Dictionary<(string Who, bool Uncapped, string Phase), List<PhaseResult>> table, Dictionary<string, List<double>> starts, Options options)
    {
        string F(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);
        Console.WriteLine();
        Console.WriteLine($"{options.Runs} run(s) of each, {options.Frames} frames a phase, medians over the runs; game / hand-drawn reference");
        Console.WriteLine();
        Console.WriteLine("| phase | frame work median ms (game / ref = ratio) | frame work p99 ms (game / ref = ratio) | CPU % at the 60 fps cap (game / ref = ratio) | fps at the cap (game / ref) | game's frame thread allocation, bytes per frame |");
        Console.WriteLine("|---|---|---|---|---|---|");
        foreach (var phase in GameRun.Phases)
        {
            // Takes the median over the runs of a figure that is already a per-run result. A phase
            // with no results gives NaN, which is printed as such rather than stopping the report.
            double Get(string who, bool uncapped, Func<PhaseResult, double> pick)
                => table.TryGetValue((who, uncapped, phase), out var list) ? Median(list.Select(pick)) : double.NaN;

            // Frame times come from the uncapped runs, where the 60 fps wait does not hide the
            // work; processor use, frame rate and allocation come from the capped ones.
            var gm = Get("game", true, r => r.MedianMs);
            var rm = Get("reference", true, r => r.MedianMs);
            var gp = Get("game", true, r => r.P99Ms);
            var rp = Get("reference", true, r => r.P99Ms);
            var gc = Get("game", false, r => r.CpuPercent);
            var rc = Get("reference", false, r => r.CpuPercent);
            var gf = Get("game", false, r => r.Fps);
            var rf = Get("reference", false, r => r.Fps);
            var ga = Get("game", false, r => r.BytesPerFrame);
            Console.WriteLine($"| {phase} | {F(gm)} / {F(rm)} = {F(gm / rm)}x | {F(gp)} / {F(rp)} = {F(gp / rp)}x | {F(gc)} / {F(rc)} = {F(gc / rc)}x | {F(gf)} / {F(rf)} | {F(ga)} |");
        }

        var game = Median(starts["game"]);
        var bare = Median(starts["bare"]);
        Console.WriteLine();
        // Starts are kept in seconds and shown in milliseconds; the ratio needs no conversion.
        Console.WriteLine($"start to first drawn frame: game {F(game * 1000)} ms / bare window {F(bare * 1000)} ms = {F(game / bare)}x");
    }

    private static IEnumerable<PhaseResult> RunChild(string who, string device, bool uncapped, int frames)
    {
        var args = new List<string> { "--child", who, "--device", device, "--frames", frames.ToString(CultureInfo.InvariantCulture) };
        if (uncapped)
        {
            args.Add("--uncapped");
        }

        using var process = Process.Start(Self([.. args]))!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could deadlock, with the child blocked on a full pipe.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"the {who} run failed ({process.ExitCode}): {errors.Result}");
        }

        // Lines that are not phase lines parse to null and are dropped by OfType. A carriage
        // return left by the split does no harm, since double.Parse accepts trailing white space.
        // ToList parses here, so a malformed number throws now and not in the caller's loop.
        return output.Split('\n').Select(PhaseResult.Parse).OfType<PhaseResult>().ToList();
    }

    /// <summary>
    /// Seconds from a process's start to its first drawn frame, as its first-frame line on standard error
    /// says (NaN when none came within half a minute); the process is then told to quit.
    /// </summary>
    private static double TimeToFirstFrame(ProcessStartInfo start)
    {
        using var process = Process.Start(start)!;
        // Nobody needs this text, but an unread pipe could fill up and block the child.
        _ = process.StandardOutput.ReadToEndAsync();
        var seen = new TaskCompletionSource<double>();
        var reading = Task.Run(() =>
        {
            // Goes on reading after the match to keep the pipe empty; TrySetResult lets only the
            // first matching line count. A line saying 412 ms gives 0.412.
            while (process.StandardError.ReadLine() is { } line)
            {
                if (FirstFrame().Match(line) is { Success: true } match)
                {
                    seen.TrySetResult(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) / 1000.0);
                }
            }
        });
        var result = seen.Task.Wait(TimeSpan.FromSeconds(30)) ? seen.Task.Result : double.NaN;
        // The game takes its script from standard input, so this command ends it. The bare window
        // reads no input and closes by itself.
        process.StandardInput.WriteLine("quit");
        process.StandardInput.Close();
        if (!process.WaitForExit(10_000))
        {
            // Reached when the process has not left within ten seconds; ending it also closes its
            // standard error, which the wait for the reader below depends on.
            process.Kill(entireProcessTree: true);
        }

        reading.Wait();
        return result;
    }

    /// <summary>
    /// Seconds of wall time the real program takes headless from the hub to a spin's result popup (a
    /// whole 15 s spin on the virtual clock), timed by when its two dump lines arrive.
    /// </summary>
    private static double HeadlessSpin(string device)
    {
        var start = Dotnet(Path.Combine(AppContext.BaseDirectory, "PelkoSpin.Desktop.dll"));
        // A LoseChance of 0 rules out a losing spin, on which the script's wait for "You have won"
        // depends.
        foreach (var arg in (string[])["--headless", "--script", "-", "--device", device, "--Backend:Rules:LoseChance=0"])
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        // The doubled backslash sends the two characters \n inside the awaited text, while the
        // single ones end the commands. The two dumps bracket the spin, and closing the input
        // marks the end of the script.
        process.StandardInput.Write("timeout 60\nuntil CLAIM\\nNOW!\ndump\ntap SpinButton\nuntil You have won\ndump\nquit\n");
        process.StandardInput.Close();
        var marks = new List<double>();
        // Only the difference between two marks is used, so start-up and the way to the hub do not
        // count: marks at 1.8 s and 2.3 s give 0.5 s.
        var clock = Stopwatch.StartNew();
        while (process.StandardOutput.ReadLine() is not null)
        {
            marks.Add(clock.Elapsed.TotalSeconds);
        }

        process.WaitForExit();
        // Any other number of lines means the script did not get through both dumps, so there is
        // no valid time.
        return marks.Count == 2 ? marks[1] - marks[0] : double.NaN;
    }

    private static ProcessStartInfo GameProgram(string device)
    {
        var start = Dotnet(Path.Combine(AppContext.BaseDirectory, "PelkoSpin.Desktop.dll"));
        // The "-" makes the program read its script from standard input, which lets
        // TimeToFirstFrame leave it running and then tell it to quit.
        foreach (var arg in (string[])["--device", device, "--script", "-"])
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }

    private static ProcessStartInfo Self(params string[] args)
    {
        // Starts this same program again from its own folder; with --child among the arguments,
        // Run takes the child's branch.
        var start = Dotnet(Path.Combine(AppContext.BaseDirectory, "PelkoSpin.WindowBench.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }

    private static ProcessStartInfo Dotnet(string dll)
    {
        // Redirection requires UseShellExecute to be off. As both outputs are piped, each caller
        // has to drain both.
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        return start;
    }

    /// <summary>Signs a new user up on a fresh device with the real program, headless, up to the hub.</summary>
    private static void PrepareDevice(string device)
    {
        // In a raw string the \n in the last line stays two characters, as the script expects. The
        // script stops at the same text that the game and spin scripts wait for first, so a copied
        // device can go straight on from there.
        const string script = """
            timeout 20
            until Get the Pelko app first
            tap VerificationMessage.buttonAction
            until INSTALL
            tap Store.install
            tap Store.open
            until Create your Pelko account
            type MainApp.firstName Ada
            type MainApp.lastName Bench
            type MainApp.email ada@example.com
            type MainApp.birthday 1990-01-01
            type MainApp.gender F
            type MainApp.countryCode 1
            type MainApp.mobileNumber 5550100
            type MainApp.residence Benchville
            type MainApp.password bench-1990
            tap MainApp.signUp
            until You're signed in as ada@example.com
            tap MainApp.back
            until Allow access to storage
            tap VerificationMessage.buttonAction
            until Allow PELKO Spin to access
            tap Consent.allow
            until Spin the wheel
            tap ViewPager.next
            tap ViewPager.next
            tap ViewPager.next
            tap ViewPager.finish
            until CLAIM\nNOW!
            """;
        var errors = new StringWriter();
        // Runs inside this process, unlike the measured programs. Normal output is discarded, and
        // errors are kept for the exception message.
        var code = DesktopProgram.Run(["--headless", "--script", "-", "--device", device, "--Logging:LogLevel:Default=Warning"], new StringReader(script), TextWriter.Null, errors, Environment.GetEnvironmentVariable);
        if (code != 0)
        {
            throw new InvalidOperationException($"the device could not be prepared: {errors}");
        }
    }

    private static void CopyDirectory(string from, string to)
    {
        // The target must be new, because File.Copy throws on an existing file; callers put the
        // run number in its name. Only files are enumerated, so empty folders are not copied.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [GeneratedRegex(FirstFrameMark + @" (\d+) ms after start")]
    private static partial Regex FirstFrame();

    private static double Median(IEnumerable<double> values)
    {
        // Drops NaN, so one run without a result does not spoil the others. Percentile takes an
        // actual value, not a mean: the second of three, and also the second of four.
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        return sorted.Length == 0 ? double.NaN : PhaseRecorder.Percentile(sorted, 0.5);
    }

    private sealed record Options(string? Child, string? Device, bool Uncapped, int Frames, int Runs)
    {
        public static Options Parse(string[] args)
        {
            // By default three runs of 300 frames. The game turns frames into time at 60 per
            // second, so a phase lasts 5 s, and an uncapped run can draw far more than 300 frames
            // in it.
            var options = new Options(null, null, false, 300, 3);
            for (var i = 0; i < args.Length; i++)
            {
                // The ++i consumes an option's value, so the loop continues at the next option
                // name. A repeated option overrides the earlier one, since each step copies the
                // record with one value changed.
                options = args[i] switch
                {
                    "--child" => options with { Child = args[++i] },
                    "--device" => options with { Device = args[++i] },
                    "--uncapped" => options with { Uncapped = true },
                    "--frames" => options with { Frames = int.Parse(args[++i], CultureInfo.InvariantCulture) },
                    "--runs" => options with { Runs = int.Parse(args[++i], CultureInfo.InvariantCulture) },
                    _ => throw new ArgumentException($"unknown option '{args[i]}' (options: --runs N, --frames N)"),
                };
            }

            return options;
        }
    }
}

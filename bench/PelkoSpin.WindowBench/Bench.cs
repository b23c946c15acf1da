/*
 * Run acts on the --child option: with no child named, this process is the parent that prepares a
 * device, starts children and prints the results as Markdown tables; with one named, it does that
 * single measurement. The parent signs up one device with PrepareDevice and, for timed runs, hands
 * children copies of it, so that what one run writes doesn't reach the next. Frame, latency and
 * soak figures come back as lines on a child's standard output, while launch times come from log
 * lines on standard error and from the parent's own stopwatch. A figure that didn't arrive is NaN,
 * which Median leaves out and the tables print as such.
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
/// 60 fps cap, and the time from process start to the first drawn frame and to a usable hub beside a
/// bare window.
/// </summary>
internal static partial class Bench
{
    /// <summary>
    /// BareWindow prints this text and the FirstFrame pattern is built from it, so the two stay in
    /// step. LaunchStep spells the same words out again and must be changed along with it.
    /// </summary>
    private const string FirstFrameMark = "First frame drawn";
    /// <summary>
    /// Part of the LaunchStep pattern, and compared in Start with the step name that was matched;
    /// that match is what sets the time of the drawn hub.
    /// </summary>
    private const string FirstGameFrameMark = "First game frame drawn";

    /// <summary>
    /// The result is the process's exit code. A named child is matched before the soak length is
    /// looked at, which matters because the soak child receives both --child soak and --soak: its
    /// Child isn't null, so it can't fall into the parent's Soak and start itself again.
    /// </summary>
    public static int Run(string[] args)
    {
        var options = Options.Parse(args);
        return options.Child switch
        {
            "game" => GameRun.Run(options.Device!, options.Uncapped, options.Busy, options.Frames),
            "latency" => LatencyRun.Run(options.Device!, options.Taps),
            "reference" => ReferenceRun.Run(() => new ReferenceScene(ContentStore.Locate().Root), options.Uncapped, options.Frames),
            "minimal" => ReferenceRun.Run(() => new MinimalScene(), options.Uncapped, options.Frames),
            "bare" => BareWindow(),
            "soak" => SoakRun.Run(options.Device!, options.Soak),
            null when options.Soak > 0 => Soak(options),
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
        // Counted from the process's own start time, so loading the runtime is included. The time
        // is rounded to whole milliseconds because FirstFrame accepts digits alone: 412.6 is
        // written as 413 and read back by Start as 0.413 s.
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{FirstFrameMark} {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after start"));
        CloseWindow();
        return 0;
    }

    /// <summary>
    /// Goes through the frame passes, then the full-rate and latency runs, then the launches, then
    /// the headless spins, and reports at the end. With --launch the loop counts of the other three
    /// are zero and the launches alone remain. A child that fails in RunChild or Latency throws,
    /// which ends the whole measurement without a report.
    /// </summary>
    private static int Orchestrate(Options options)
    {
        var work = Directory.CreateTempSubdirectory("pelko-window-bench-").FullName;
        try
        {
            var device = Path.Combine(work, "device");
            Console.WriteLine("preparing a signed-up device ...");
            PrepareDevice(device);
            // Holds one list per side, pass and phase, which grows with the runs; the reports take
            // medians over it. The side "busy" is added further down and is the game with rests
            // switched off.
            var table = new Dictionary<(string Who, Pass Pass, string Phase), List<PhaseResult>>();
            for (var run = 0; run < (options.LaunchOnly ? 0 : options.Runs); run++)
            {
                // Frame work uncapped, processor use at the cap, then pixels shaded at the cap with Mesa's counters on.
                foreach (var pass in (Pass[])[Pass.Uncapped, Pass.Capped, Pass.Pixels])
                {
                    // The sides take turns within a pass instead of finishing their runs one after
                    // the other, so a slow change in the machine's speed is spread over them.
                    foreach (var who in Sides)
                    {
                        // The name holds run, side and pass, such as run0-game-Capped, and is
                        // therefore new for each child. CopyDirectory depends on that, since it
                        // doesn't overwrite files.
                        var copy = Path.Combine(work, $"run{run}-{who}-{pass}");
                        CopyDirectory(device, copy);
                        foreach (var result in RunChild(who, copy, pass, options.Frames, work))
                        {
                            var key = (who, pass, result.Name);
                            if (!table.TryGetValue(key, out var list))
                            {
                                table[key] = list = new();
                            }

                            list.Add(result);
                        }
                    }
                }
            }

            // The game at the cap with every frame at the full rate (no rests), and a real press's answer with and
            // without rests, taking turns with the runs above.
            var latencies = new List<double[]>();
            for (var run = 0; run < (options.LaunchOnly ? 0 : options.Runs); run++)
            {
                var copy = Path.Combine(work, $"run{run}-busy");
                CopyDirectory(device, copy);
                foreach (var result in RunChild("game", copy, Pass.Capped, options.Frames, work, "--busy"))
                {
                    // Filed under its own side name so that ReportRests can set it beside "game"
                    // at the same pass. Filed as "game" it would mix into the medians of the
                    // resting runs.
                    var key = ("busy", Pass.Capped, result.Name);
                    (table.TryGetValue(key, out var list) ? list : table[key] = new()).Add(result);
                }

                copy = Path.Combine(work, $"run{run}-latency");
                CopyDirectory(device, copy);
                latencies.Add(Latency(copy, options.Taps));
            }

            // Report looks these keys up directly, so each must exist even if it gathers no usable
            // value. Values are in seconds. "game" and "bare" are times the processes state about
            // themselves, while "hub", "hub drawn" and "bare process" are read from this process's
            // stopwatch.
            var starts = new Dictionary<string, List<double>> { ["game"] = new(), ["bare"] = new(), ["hub"] = new(), ["hub drawn"] = new(), ["bare process"] = new(), ["pause"] = new() };
            var steps = new Dictionary<string, List<double>>();
            // Not subject to --launch, as these are the figures that option asks for.
            for (var run = 0; run < options.Runs; run++)
            {
                var copy = Path.Combine(work, $"start{run}");
                CopyDirectory(device, copy);
                // The doubled backslash sends a backslash and an n to the script as part of the
                // text to wait for, while the plain \n ends a command. The dump comes after the
                // wait, so the first line of output marks the moment the hub is usable.
                var game = Start(GameProgram(copy), "timeout 30\nuntil CLAIM\\nNOW!\ndump\nquit\n");
                var bare = Start(Self("--child", "bare"), "quit\n");
                starts["game"].Add(game.FirstFrame);
                starts["hub"].Add(game.FirstOutput);
                starts["hub drawn"].Add(game.HubDrawn);
                foreach (var (step, seconds) in game.Steps)
                {
                    (steps.TryGetValue(step, out var list) ? list : steps[step] = new()).Add(seconds);
                }

                starts["pause"].Add(game.LongestPause);
                starts["bare"].Add(bare.FirstFrame);
                starts["bare process"].Add(bare.FirstFrameSeen);
            }

            var spins = new List<double>();
            for (var run = 0; run < (options.LaunchOnly ? 0 : options.Runs); run++)
            {
                var copy = Path.Combine(work, $"spin{run}");
                CopyDirectory(device, copy);
                spins.Add(HeadlessSpin(copy));
            }

            Report(table, starts, options);
            if (!options.LaunchOnly)
            {
                // The rests table needs the full-rate and latency runs, and neither is made under
                // --launch.
                ReportRests(table, latencies);
            }

            Console.WriteLine("the game's own log, median ms after the process started: " + string.Join("; ", steps.Select(step => $"{step.Key} {Median(step.Value) * 1000:0}")));
            if (spins.Count > 0)
            {
                Console.WriteLine($"headless spin, hub to result popup: {Median(spins) * 1000:0} ms of wall time (median of {spins.Count})");
            }

            return 0;
        }
        finally
        {
            // Also reached when a child has failed, so the device copies and counter files go in
            // that case too.
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>The game idle on its hub for <see cref="Options.Soak"/> minutes, its memory sampled every half minute.</summary>
    private static int Soak(Options options)
    {
        var work = Directory.CreateTempSubdirectory("pelko-window-soak-").FullName;
        try
        {
            var device = Path.Combine(work, "device");
            Console.WriteLine("preparing a signed-up device ...");
            PrepareDevice(device);
            var start = Self("--child", "soak", "--device", device, "--soak", options.Soak.ToString(CultureInfo.InvariantCulture));
            // Nothing here reads the child's errors. Left redirected, they could fill the pipe and
            // block the child during a long soak; this way they go to this process's own error
            // stream.
            start.RedirectStandardError = false;
            using var process = Process.Start(start)!;
            process.StandardInput.Close();
            Console.WriteLine("| minute | resident MiB | anonymous resident MiB | GC heap now MiB | GC committed at the last collection MiB | gen0 / gen1 / gen2 collections | frames | frame thread B/frame | other threads B/frame |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
            // Reads line by line until the child closes its output, so rows appear while the soak
            // is still running.
            while (process.StandardOutput.ReadLine() is { } line)
            {
                var p = line.Split(' ');
                // A sample is the word soak followed by eleven figures, twelve fields in all. The
                // first figure is in seconds, so 90 is shown as minute 1.5, and the last one,
                // p[11], is printed as the third column. Lines of another shape are dropped unless
                // they start with "alloc ".
                if (p.Length == 12 && p[0] == "soak")
                {
                    var minute = double.Parse(p[1], CultureInfo.InvariantCulture) / 60.0;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {minute:0.0} | {p[2]} | {p[11]} | {p[3]} | {p[4]} | {p[5]} / {p[6]} / {p[7]} | {p[8]} | {p[9]} | {p[10]} |"));
                }
                else if (line.StartsWith("alloc ", StringComparison.Ordinal))
                {
                    Console.WriteLine(line);
                }
            }

            process.WaitForExit();
            return process.ExitCode;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// Prints one table per yardstick and then the launch figures. Under --launch the list of
    /// yardsticks is empty, so just the launch figures follow the heading.
    /// </summary>
    private static void Report(Dictionary<(string Who, Pass Pass, string Phase), List<PhaseResult>> table, Dictionary<string, List<double>> starts, Options options)
    {
        string F(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);
        Console.WriteLine();
        Console.WriteLine($"{options.Runs} run(s) of each, {options.Frames} frames a phase, medians over the runs");
        // Takes one figure from each run and then the median, so a printed ratio is a ratio of two
        // medians and not the median of per-run ratios. A missing key gives NaN, which carries
        // through the division and shows in the table instead of stopping the report.
        double Get(string who, Pass pass, string phase, Func<PhaseResult, double> pick)
            => table.TryGetValue((who, pass, phase), out var list) ? Median(list.Select(pick)) : double.NaN;

        foreach (var yardstick in options.LaunchOnly ? [] : (string[])["minimal", "reference"])
        {
            Console.WriteLine();
            Console.WriteLine(yardstick == "minimal"
                ? "Beside the minimal wheel scene (plain Raylib-cs calls, no pictures): game / minimal = ratio"
                : "Beside the hand-drawn scene of the same content: game / hand-drawn = ratio");
            Console.WriteLine();
            Console.WriteLine("| phase | frame work median ms | frame work p99 ms | CPU % at the 60 fps cap | fps at the cap (game / other) | frames drawn at the cap, % (game) | pixels shaded per drawn frame, window-areas | game's frame thread allocation, B/frame |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|");
            foreach (var phase in GameRun.Phases)
            {
                string Ratio(Pass pass, Func<PhaseResult, double> pick)
                {
                    var game = Get("game", pass, phase, pick);
                    var other = Get(yardstick, pass, phase, pick);
                    return $"{F(game)} / {F(other)} = {F(game / other)}x";
                }

                // The divisor that turns pixels into window-areas: 540 * 960 is 518400, so 1036800
                // pixels shaded in a drawn frame print as 2.00.
                const double area = 540 * 960;
                // The share of frames that were actually drawn: 45 shown out of 300 gives 15. The
                // lower bound of 1 avoids dividing by zero when a phase has no frames.
                var drawn = Get("game", Pass.Capped, phase, r => 100.0 * r.Shown / Math.Max(1, r.Frames));
                Console.WriteLine($"| {phase} | {Ratio(Pass.Uncapped, r => r.MedianMs)} | {Ratio(Pass.Uncapped, r => r.P99Ms)} | {Ratio(Pass.Capped, r => r.CpuPercent)} | {F(Get("game", Pass.Capped, phase, r => r.Fps))} / {F(Get(yardstick, Pass.Capped, phase, r => r.Fps))} | {F(drawn)} | {Ratio(Pass.Pixels, r => r.PixelsPerShown / area)} | {F(Get("game", Pass.Capped, phase, r => r.BytesPerFrame))} |");
            }
        }

        var game = Median(starts["game"]);
        var bare = Median(starts["bare"]);
        Console.WriteLine();
        Console.WriteLine($"start to first drawn frame: game {F(game * 1000)} ms / bare window {F(bare * 1000)} ms = {F(game / bare)}x");
        var hub = Median(starts["hub"]);
        // The two hub ratios divide by this and not by the bare window's own figure, because the
        // hub times also run from the launch on this process's stopwatch. Mixing the two clocks
        // would leave the cost of starting a process on one side.
        var bareSeen = Median(starts["bare process"]);
        var hubShown = Median(starts["hub drawn"]);
        Console.WriteLine($"launch to the hub drawn (its first frame, the player's figures still coming): game {F(hubShown * 1000)} ms / launch to a bare window's first frame {F(bareSeen * 1000)} ms = {F(hubShown / bareSeen)}x");
        Console.WriteLine($"launch to usable hub (first login answered, CLAIM NOW! shown): game {F(hub * 1000)} ms / launch to a bare window's first frame {F(bareSeen * 1000)} ms = {F(hub / bareSeen)}x");
        Console.WriteLine($"longest pause between loading frames: {F(Median(starts["pause"]) * 1000)} ms");
    }

    /// <summary>The game resting beside the game at the full rate, at the cap; a press's answer with and without rests.</summary>
    private static void ReportRests(Dictionary<(string Who, Pass Pass, string Phase), List<PhaseResult>> table, List<double[]> latencies)
    {
        string F(double value) => value.ToString("0.00", CultureInfo.InvariantCulture);
        // Fixed to the capped pass, the one in which the "busy" runs are made.
        double Get(string who, string phase, Func<PhaseResult, double> pick)
            => table.TryGetValue((who, Pass.Capped, phase), out var list) ? Median(list.Select(pick)) : double.NaN;

        Console.WriteLine();
        Console.WriteLine("Resting while the screen is still, beside every frame at the full rate (as before), at the 60 fps cap:");
        Console.WriteLine();
        Console.WriteLine("| phase | CPU % resting / full rate = ratio | frames stepped per second | frames drawn per second | minimal scene CPU % |");
        Console.WriteLine("|---|---|---|---|---|");
        foreach (var phase in GameRun.AllPhases)
        {
            // Frames drawn per second are the frame rate times the share shown, worked out per run
            // before the median: 60 fps with 30 of 300 frames shown gives 6.
            double Drawn(string who) => Get(who, phase, r => r.Fps * r.Shown / Math.Max(1, r.Frames));
            var resting = Get("game", phase, r => r.CpuPercent);
            var busy = Get("busy", phase, r => r.CpuPercent);
            Console.WriteLine($"| {phase} | {F(resting)} / {F(busy)} = {F(resting / busy)}x | {F(Get("game", phase, r => r.Fps))} / {F(Get("busy", phase, r => r.Fps))} | {F(Drawn("game"))} / {F(Drawn("busy"))} | {F(Get("minimal", phase, r => r.CpuPercent))} |");
        }

        Console.WriteLine();
        // Indexes 0 to 2 are the resting figures and 3 to 5 those at the full rate. The times are
        // medians over the runs, but the counts are summed: three runs with 20 answers in both
        // halves report 120.
        Console.WriteLine($"a real press on SPIN to the start of the frame that shows it pressed, ms (median / 90th percentile, medians over the runs): resting {F(Median(latencies.Select(l => l[0])))} / {F(Median(latencies.Select(l => l[1])))}, full rate {F(Median(latencies.Select(l => l[3])))} / {F(Median(latencies.Select(l => l[4])))}; {latencies.Sum(l => l[2] + l[5]):0} presses answered");
    }

    /// <summary>The latency child's figures: resting median, 90th percentile, count, then the same at the full rate.</summary>
    private static double[] Latency(string device, int taps)
    {
        var start = Self("--child", "latency", "--device", device, "--taps", taps.ToString(CultureInfo.InvariantCulture));
        using var process = Process.Start(start)!;
        // Errors are read in the background while the output is read to its end. Reading one after
        // the other could hang, with the child blocked on a full error pipe and this process
        // waiting for its output.
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("latency ", StringComparison.Ordinal));
        // A clean exit without a latency line counts as a failure too, since there would be
        // nothing to report.
        if (process.ExitCode != 0 || line is null)
        {
            throw new InvalidOperationException($"the latency run failed ({process.ExitCode}): {errors.Result}");
        }

        return [.. line.Split(' ').Skip(1).Select(v => double.Parse(v, CultureInfo.InvariantCulture))];
    }

    /// <summary>
    /// The side's name doubles as the child's name, so it must be one that Run knows. The device is
    /// passed to every side, although Run uses it for the game and not for the two drawn scenes. A
    /// pass other than Uncapped adds no switch and so runs at the cap.
    /// </summary>
    private static IEnumerable<PhaseResult> RunChild(string who, string device, Pass pass, int frames, string work, params string[] extra)
    {
        var args = new List<string> { "--child", who, "--device", device, "--frames", frames.ToString(CultureInfo.InvariantCulture) };
        args.AddRange(extra);
        if (pass == Pass.Uncapped)
        {
            args.Add("--uncapped");
        }

        var start = Self([.. args]);
        if (pass == Pass.Pixels)
        {
            // Mesa counts each frame's shaded pixels into a file, one line a frame, and draws nothing of its own.
            var dump = Directory.CreateDirectory(Path.Combine(work, $"hud-{who}-{Guid.NewGuid():N}")).FullName;
            // Set on the child's start information, so this process and the other passes run
            // without the counters. The directory name carries a new Guid, which keeps the counts
            // of repeated runs apart.
            start.Environment["GALLIUM_HUD"] = PhaseRecorder.PixelCounter;
            start.Environment["GALLIUM_HUD_PERIOD"] = "0";
            start.Environment["GALLIUM_HUD_VISIBLE"] = "false";
            start.Environment["GALLIUM_HUD_DUMP_DIR"] = dump;
        }

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"the {who} run failed ({process.ExitCode}): {errors.Result}");
        }

        // Lines for which Parse gives null are dropped by OfType, so other output from the child
        // does no harm. ToList parses here, so a bad line throws from this call and not later in a
        // report.
        return output.Split('\n').Select(PhaseResult.Parse).OfType<PhaseResult>().ToList();
    }

    /// <summary>
    /// Launches a windowed process with <paramref name="script"/> on its standard input and times, in seconds:
    /// start to first drawn frame as its log says, launch to the first frame's log line and to its first line
    /// of output (NaN for what did not come within half a minute), and the loading screen's longest pause.
    /// </summary>
    private static StartFigures Start(ProcessStartInfo start, string script)
    {
        // Started before the process, so the cost of launching it is part of the times read from
        // this clock.
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // Runs beside the error reader so that the time is taken as the line arrives. An output
        // that ends without a line gives NaN.
        var output = Task.Run(() => process.StandardOutput.ReadLine() is null ? double.NaN : clock.Elapsed.TotalSeconds);
        var firstFrame = double.NaN;
        var firstFrameSeen = double.NaN;
        var hubDrawn = double.NaN;
        var pause = double.NaN;
        var steps = new Dictionary<string, double>();
        // This task assigns the locals above while the method goes on, so they may be read only
        // after reading.Wait() below.
        var reading = Task.Run(() =>
        {
            while (process.StandardError.ReadLine() is { } line)
            {
                // The NaN test keeps the first match, so a repeated line can't replace the time.
                if (FirstFrame().Match(line) is { Success: true } frame && double.IsNaN(firstFrame))
                {
                    firstFrameSeen = clock.Elapsed.TotalSeconds;
                    firstFrame = double.Parse(frame.Groups[1].Value, CultureInfo.InvariantCulture) / 1000.0;
                }
                else if (LoadingPause().Match(line) is { Success: true } loading)
                {
                    pause = double.Parse(loading.Groups[1].Value, CultureInfo.InvariantCulture) / 1000.0;
                }

                // A separate test and not a further else, because the first frame's line is also a
                // launch step and has to be recorded both ways. A step logged twice keeps its
                // later time.
                if (LaunchStep().Match(line) is { Success: true } step)
                {
                    steps[step.Groups[1].Value] = double.Parse(step.Groups[2].Value, CultureInfo.InvariantCulture) / 1000.0;
                    if (step.Groups[1].Value == FirstGameFrameMark)
                    {
                        hubDrawn = clock.Elapsed.TotalSeconds;
                    }
                }
            }
        });
        try
        {
            process.StandardInput.Write(script);
            process.StandardInput.Close();
        }
        catch (IOException)
        {
            // The bare window reads no script and may be gone already.
        }

        var hub = output.Wait(TimeSpan.FromSeconds(30)) ? output.Result : double.NaN;
        // Up to half a minute more is given after the wait for output. Killing a process that
        // still runs closes its end of the pipes; without that, the wait for the reader below
        // might not end.
        if (!process.WaitForExit(30_000))
        {
            process.Kill(entireProcessTree: true);
        }

        reading.Wait();
        return new StartFigures(firstFrame, firstFrameSeen, hub, hubDrawn, pause, steps);
    }

    /// <summary>
    /// Seconds of wall time the real program takes headless from the hub to a spin's result popup (a
    /// whole 15 s spin on the virtual clock), timed by when its two dump lines arrive.
    /// </summary>
    private static double HeadlessSpin(string device)
    {
        var start = Dotnet(Path.Combine(AppContext.BaseDirectory, "PelkoSpin.Desktop.dll"));
        // The losing chance is set to 0 because the script waits for the text of a win, which a
        // lost spin would not bring up before the timeout.
        foreach (var arg in (string[])["--headless", "--script", "-", "--device", device, "--Backend:Rules:LoseChance=0"])
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Read and thrown away, so that a full error pipe can't stall the program being timed.
        _ = process.StandardError.ReadToEndAsync();
        process.StandardInput.Write("timeout 60\nuntil CLAIM\\nNOW!\ndump\ntap SpinButton\nuntil You have won\ndump\nquit\n");
        process.StandardInput.Close();
        var marks = new List<double>();
        // Starts after the launch and the writing of the script, which does no harm because just
        // the difference of two marks is used: lines at 2.10 and 2.95 s give 0.85 s.
        var clock = Stopwatch.StartNew();
        while (process.StandardOutput.ReadLine() is not null)
        {
            marks.Add(clock.Elapsed.TotalSeconds);
        }

        process.WaitForExit();
        // Relies on each dump printing exactly one line. Any other count means the marks can't be
        // paired, and the NaN keeps the run out of the median.
        return marks.Count == 2 ? marks[1] - marks[0] : double.NaN;
    }

    /// <summary>
    /// The real game in its window, without --headless; the "-" makes it take its script from
    /// standard input, where Start writes it.
    /// </summary>
    private static ProcessStartInfo GameProgram(string device)
    {
        var start = Dotnet(Path.Combine(AppContext.BaseDirectory, "PelkoSpin.Desktop.dll"));
        foreach (var arg in (string[])["--device", device, "--script", "-"])
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }

    /// <summary>
    /// Starts this same program again, found beside the running one and not through the current
    /// directory. Callers pass --child, without which the new process would act as a parent.
    /// </summary>
    private static ProcessStartInfo Self(params string[] args)
    {
        var start = Dotnet(Path.Combine(AppContext.BaseDirectory, "PelkoSpin.WindowBench.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        return start;
    }

    /// <summary>
    /// Redirecting the streams requires UseShellExecute to be false. Every caller inherits three
    /// redirected streams and has to read the output and errors, or turn the redirection off as
    /// Soak does, lest the child block on a full pipe.
    /// </summary>
    private static ProcessStartInfo Dotnet(string dll)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        return start;
    }

    /// <summary>Signs a new user up on a fresh device with the real program, headless, up to the hub.</summary>
    private static void PrepareDevice(string device)
    {
        // The new user's walk kept beside the tests (tools/new-user.script), with room for a slow start.
        var walk = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "new-user.script"));
        // The added lines make the walk end at the hub, so copies of the device start from a user
        // who has already reached it. If the walk holds no "timeout 10", the replacement changes
        // nothing.
        var script = walk.Replace("timeout 10", "timeout 20", StringComparison.Ordinal) + "\ntimeout 40\nuntil CLAIM\\nNOW!\n";
        var errors = new StringWriter();
        // Runs inside this process, unlike the measured runs. Its output is discarded, and its
        // errors are kept for the exception thrown when the code isn't zero.
        var code = DesktopProgram.Run(["--headless", "--script", "-", "--device", device, "--Logging:LogLevel:Default=Warning"], new StringReader(script), TextWriter.Null, errors, Environment.GetEnvironmentVariable);
        if (code != 0)
        {
            throw new InvalidOperationException($"the device could not be prepared: {errors}");
        }
    }

    /// <summary>
    /// Goes by files, so empty directories below the source are not carried over. File.Copy throws
    /// if the target file exists, so the destination should be a new name.
    /// </summary>
    private static void CopyDirectory(string from, string to)
    {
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

    [GeneratedRegex(@"Loading screen drawn \d+ times, longest pause (\d+) ms")]
    private static partial Regex LoadingPause();

    /// <summary>
    /// Used as child names, as table keys and in directory names, so a change here must be matched
    /// in Run and in the names the reports ask for.
    /// </summary>
    private static readonly string[] Sides = ["game", "reference", "minimal"];

    private enum Pass
    {
        Uncapped,
        Capped,
        Pixels,
    }

    private sealed record StartFigures(double FirstFrame, double FirstFrameSeen, double FirstOutput, double HubDrawn, double LongestPause, Dictionary<string, double> Steps);

    /// <summary>A step of the launch as the program logs it: its name and milliseconds since the process started.</summary>
    [GeneratedRegex(@"(First frame drawn|Embedded backend started|Embedded backend answered its first request|Game composed and backend ready|" + FirstGameFrameMark + @"|Hub usable: first login answered) (\d+) ms after start")]
    private static partial Regex LaunchStep();

    /// <summary>
    /// Missing figures are dropped first, so a run that failed to deliver one doesn't spoil the
    /// rest: 0.40, NaN and 0.44 become the sorted pair 0.40 and 0.44. With nothing left the result
    /// is NaN.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Where(v => !double.IsNaN(v)).Order().ToArray();
        return sorted.Length == 0 ? double.NaN : PhaseRecorder.Percentile(sorted, 0.5);
    }

    private sealed record Options(string? Child, string? Device, bool Uncapped, int Frames, int Runs, double Soak, bool Busy = false, int Taps = 20, bool LaunchOnly = false)
    {
        public static Options Parse(string[] args)
        {
            // Defaults are 300 frames a phase, 3 runs and no soak, with 20 taps from the record
            // itself.
            var options = new Options(null, null, false, 300, 3, 0);
            for (var i = 0; i < args.Length; i++)
            {
                // Options with a value move i on to it: for "--runs 5" the value is read at index
                // 1 and the loop goes on at 2. A value missing at the end throws an index error,
                // and a repeated option keeps its last value.
                options = args[i] switch
                {
                    "--child" => options with { Child = args[++i] },
                    "--device" => options with { Device = args[++i] },
                    "--uncapped" => options with { Uncapped = true },
                    "--busy" => options with { Busy = true },
                    "--taps" => options with { Taps = int.Parse(args[++i], CultureInfo.InvariantCulture) },
                    "--frames" => options with { Frames = int.Parse(args[++i], CultureInfo.InvariantCulture) },
                    "--runs" => options with { Runs = int.Parse(args[++i], CultureInfo.InvariantCulture) },
                    "--soak" => options with { Soak = double.Parse(args[++i], CultureInfo.InvariantCulture) },
                    "--launch" => options with { LaunchOnly = true },
                    _ => throw new ArgumentException($"unknown option '{args[i]}' (options: --runs N, --frames N, --taps N, --launch, --soak MINUTES)"),
                };
            }

            return options;
        }
    }
}

using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using PelkoSpin.Desktop.Automation;
using PelkoSpin.Engine;
using PelkoSpin.Engine.Raylib;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>
/// The program from command line to exit code: 0 when it ran (and its script passed), 1 when the script
/// or the game failed, 2 when it could not start as asked (bad command line or settings, no display).
/// </summary>
public static class DesktopProgram
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int CannotStart = 2;

    public static int Run(string[] args, TextReader input, TextWriter output, TextWriter errors, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ProgramSettings settings;
        AudioSettings audio;
        IConfigurationRoot configuration;
        try
        {
            var commandLine = CommandLine.Parse(args);
            if (commandLine.Help)
            {
                output.WriteLine(CommandLine.Usage);
                return Ok;
            }

            if (commandLine.Version)
            {
                output.WriteLine($"{RaylibHostOptions.DefaultTitle} {ProgramVersion.Text}");
                return Ok;
            }

            configuration = ProgramConfiguration.Build(commandLine);
            (settings, audio) = DesktopSettings.ReadAll(configuration);
        }
        catch (Exception exception) when (exception is UsageException or InvalidDataException or FormatException)
        {
            errors.WriteLine($"PelkoSpin: {Describe(exception)}. Run with --help for the options.");
            return CannotStart;
        }

        if (!settings.Headless && !HasDisplay(environment))
        {
            var command = ReleasedCommand() ?? "dotnet run --project src/PelkoSpin.Desktop --";
            errors.WriteLine(
                "PelkoSpin: there is no display to open the window on (DISPLAY and WAYLAND_DISPLAY are not set). "
                + $"Run it headless: {command} --headless --script FILE, "
                + $"or under a virtual display: xvfb-run -a {command}");
            return CannotStart;
        }

        TextReader? script;
        try
        {
            script = OpenScript(settings.Script, input);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"PelkoSpin: the script '{settings.Script}' cannot be read: {exception.Message}");
            return CannotStart;
        }

        // Only a script file opened here is closed here: the caller's input is not ours, and closing the
        // console's input while the line reader's thread is blocked in it would wait for that read.
        using (settings.Script == "-" ? null : script)
        {
            return Start(settings, audio, configuration, script, output, errors);
        }
    }

    /// <summary>
    /// Starts in the order that gives a usable game soonest: the backend, the pictures and the game's
    /// composition begin on worker threads; the window opens meanwhile (its font atlases rasterised on worker
    /// threads too) and draws its loading screen until the game is composed and the backend is up.
    /// </summary>
    private static int Start(ProgramSettings settings, AudioSettings audio, IConfigurationRoot configuration, TextReader? script, TextWriter output, TextWriter errors)
    {
        ContentStore content;
        try
        {
            content = ContentStore.Locate();
        }
        catch (DirectoryNotFoundException exception)
        {
            errors.WriteLine($"PelkoSpin: the game could not start: {Describe(exception)}");
            return Failed;
        }

        // The logs, the backend, the pictures and the game itself start on worker threads before the window
        // opens, so that they are ready as soon after its first frame as they can be; the window's thread goes
        // straight to opening it.
        var beginning = Task.Run(() => Begun.Start(settings, configuration, content));
        RaylibWindow? window = null;
        TimeSpan firstFrame = default;
        if (!settings.Headless)
        {
            try
            {
                window = RaylibWindow.Open(WindowOptions(content, settings));
                firstFrame = ProcessClock.SinceStart();
            }
            catch (Exception exception) when (exception is not OutOfMemoryException)
            {
                using (var unused = beginning.GetAwaiter().GetResult())
                {
                    DisposeWhenComposed(unused.Composing);
                }

                errors.WriteLine($"PelkoSpin: the window could not open: {Describe(exception)}");
                return CannotStart;
            }
        }

        using var begun = beginning.GetAwaiter().GetResult();
        using (window)
        {
            var log = begun.Logs.CreateLogger("PelkoSpin.Desktop");
            if (window is not null)
            {
                log.LogInformation("First frame drawn {Milliseconds:0} ms after start", firstFrame.TotalMilliseconds);
            }

            foreach (var key in DesktopSettings.UnknownKeys(configuration))
            {
                log.LogWarning("The setting {Key} is not one the game knows; it is ignored (a misspelling?)", key);
            }

            return Host(settings, audio, begun.Logs, script, output, errors, begun.Early, begun.Composing, window);
        }
    }

    private static RaylibHostOptions WindowOptions(ContentStore content, ProgramSettings settings) => new()
    {
        Title = $"{RaylibHostOptions.DefaultTitle} {ProgramVersion.Text}",
        Content = content,
        VirtualClock = settings.Repeatable,
    };

    /// <summary>A display is there unless this is a Linux or BSD desktop with neither X nor Wayland set.</summary>
    internal static bool HasDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }

    private static int Host(ProgramSettings settings, AudioSettings audio, ILoggerFactory logs, TextReader? script, TextWriter output, TextWriter errors, EarlyStart early, Task<CompositionContext> composing, RaylibWindow? window)
    {
        var log = logs.CreateLogger("PelkoSpin.Desktop");
        CompositionContext app;
        try
        {
            if (window is not null)
            {
                // The loading screen keeps drawing until the game is composed and the backend has started.
                window.ShowLoadingUntil(Task.WhenAll(composing, early.BackendReady));
                log.LogInformation("Loading screen drawn {Frames} times, longest pause {Milliseconds:0} ms", window.LoadingFrames, window.LongestLoadingPause.TotalMilliseconds);
            }

            app = TakeComposed(composing, early);
            log.LogInformation("Game composed and backend ready {Milliseconds:0} ms after start", ProcessClock.SinceStart().TotalMilliseconds);
        }
        catch (UsageException exception)
        {
            errors.WriteLine($"PelkoSpin: {Describe(exception)}. Run with --help for the options.");
            return CannotStart;
        }
        catch (Exception exception)
        {
            errors.WriteLine($"PelkoSpin: the game could not start: {Describe(exception)}");
            return Failed;
        }

        using (app)
        {
            IGameHost host;
            RaylibHost? windowHost = null;
            try
            {
                if (settings.Headless)
                {
                    host = CreateHeadlessHost(app, settings, script is not null, log);
                }
                else
                {
                    host = windowHost = CreateWindowHost(app, settings, script is not null, log, window);
                }
            }
            catch (Exception exception) when (exception is not OutOfMemoryException)
            {
                errors.WriteLine($"PelkoSpin: the window could not open: {Describe(exception)}");
                return CannotStart;
            }

            // Every sound goes through the one volume control of the settings.
            app.Game.Audio = new AudioMixer(app.Game.Audio) { Volume = audio.Volume, Muted = audio.Muted };
            using var closable = new ClosableHost(host);
            using var steps = new LaunchSteps(closable, log, ProcessClock.SinceStart);
            host = steps;
            try
            {
                if (script is not null)
                {
                    // The window keeps drawing and taking input while a script's next line has not arrived;
                    // headless, and in a repeatable run, game time passes only on the lines that ask for it.
                    var lineWait = windowHost is null || settings.Repeatable ? LineWait.Blocking : LineWait.RunningFrames;
                    return new ScriptRunner(host, output, errors, lineWait, windowHost).Run(script);
                }

                while (!host.IsClosing)
                {
                    host.RunIdleFrame();
                }

                return Ok;
            }
            catch (Exception exception) when (exception is not OutOfMemoryException)
            {
                errors.WriteLine($"PelkoSpin: the game stopped: {exception.GetType().Name}: {Describe(exception)}");
                return Failed;
            }
            finally
            {
                log.LogDebug("Stopped after {Seconds:0.###} s of game time", app.Game.Time.Realtime);
            }
        }
    }

    /// <summary>
    /// The game composed on a worker thread, once the backend's start has finished too, with its first scene
    /// loaded here, on the thread that runs it; a failure of any is thrown here (and a game composed for a
    /// backend that did not start is disposed).
    /// </summary>
    private static CompositionContext TakeComposed(Task<CompositionContext> composing, EarlyStart early)
    {
        var app = composing.GetAwaiter().GetResult();
        try
        {
            early.BackendReady.GetAwaiter().GetResult();
            AppComposition.LoadStartScene(app);
            return app;
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    /// <summary>Releases a game whose composition was begun but is not used (waiting for it; a failed one has nothing to release).</summary>
    private static void DisposeWhenComposed(Task<CompositionContext> composing)
    {
        try
        {
            composing.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // The program is ending for another reason, which it reports.
        }
    }

    private static HeadlessHost CreateHeadlessHost(CompositionContext app, ProgramSettings settings, bool scripted, ILogger log)
    {
        // Nothing watches an unscripted headless run, so racing through frames would only burn the CPU.
        if (!scripted && !settings.Realtime)
        {
            log.LogInformation("Headless without a script: frames are paced at real time; Ctrl+C ends the run");
        }

        return new HeadlessHost(app.Game, settings.Realtime || !scripted);
    }

    private static RaylibHost CreateWindowHost(CompositionContext app, ProgramSettings settings, bool scripted, ILogger log, RaylibWindow? opened)
    {
        // The device simulator, when present, decides what minimising and focusing the window mean.
        var window = new RaylibHost(app.Game, opened ?? RaylibWindow.Open(WindowOptions(app.Game.Services.Get<ContentStore>(), settings)), app.Game.Services.TryGet<IWindowActivity>())
        {
            ReadsMouse = !scripted,
        };
        app.Game.Services.TryGet<Device.PhoneDevice>()?.ShareSheet.Clipboard.UseWindow(RaylibClipboard.SetText);
        window.ScreenshotFinished += (path, error) =>
        {
            if (error is null)
            {
                log.LogInformation("Saved the screen to {Path}", path);
            }
            else
            {
                log.LogError("The screen could not be saved to {Path}: {Reason}", path, error.Message);
            }
        };
        return window;
    }

    /// <summary>How to start the released program (its launcher is named PelkoSpin), or null when this is another build.</summary>
    private static string? ReleasedCommand()
        => Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "PelkoSpin" ? Environment.ProcessPath : null;

    private static TextReader? OpenScript(string? script, TextReader input) => script switch
    {
        null => null,
        "-" => input,
        _ => new StreamReader(script),
    };

    private static string Describe(Exception exception) => exception.Message.TrimEnd('.');

    /// <summary>What the program begins before its window opens: its logs, the work begun early and the game's composition.</summary>
    private sealed record Begun(ILoggerFactory Logs, EarlyStart Early, Task<CompositionContext> Composing) : IDisposable
    {
        public static Begun Start(ProgramSettings settings, IConfiguration configuration, ContentStore content)
        {
            // The backend's start, the longest of this work, needs no log until it has started: the logs are
            // made beside it rather than before it.
            var making = Task.Run(() => Logging.Create(configuration));
            var early = EarlyStart.Begin(settings, configuration, content, making.ContinueWith(
                made => (ILogger?)made.Result.CreateLogger("PelkoSpin.Desktop"),
                CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default));
            ILoggerFactory logs;
            try
            {
                logs = making.GetAwaiter().GetResult();
            }
            catch
            {
                early.Dispose();
                throw;
            }

            return new Begun(logs, early, Task.Run(() => AppComposition.Prepare(settings, configuration, logs, early)));
        }

        /// <summary>Stops what was begun early (a backend nobody took), then the logs.</summary>
        public void Dispose()
        {
            Early.Dispose();
            Logs.Dispose();
        }
    }

    /// <summary>
    /// A host that also closes when the program is asked to end (Ctrl+C, SIGTERM), so the frame loop and the
    /// script stop between frames and everything is released.
    /// </summary>
    private sealed class ClosableHost : IGameHost, IDisposable
    {
        private readonly IGameHost inner;
        private readonly PosixSignalRegistration[] signals;
        private volatile bool closeRequested;

        public ClosableHost(IGameHost inner)
        {
            this.inner = inner;
            signals =
            [
                PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
                PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
            ];
        }

        public Game Game => inner.Game;

        public bool IsClosing => closeRequested || inner.IsClosing;

        public float FrameSeconds => inner.FrameSeconds;

        public void RunFrame() => inner.RunFrame();

        public void RunIdleFrame() => inner.RunIdleFrame();

        public void Wake() => inner.Wake();

        public bool SaveScreenshot(string path) => inner.SaveScreenshot(path);

        public void Dispose()
        {
            foreach (var signal in signals)
            {
                signal.Dispose();
            }

            (inner as IDisposable)?.Dispose();
        }

        private void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            closeRequested = true;
            inner.Wake();
        }
    }
}

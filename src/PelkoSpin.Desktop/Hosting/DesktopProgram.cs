using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using PelkoSpin.Desktop.Automation;
using PelkoSpin.Engine;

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
        IConfigurationRoot configuration;
        try
        {
            var commandLine = CommandLine.Parse(args);
            if (commandLine.Help)
            {
                output.WriteLine(CommandLine.Usage);
                return Ok;
            }

            configuration = ProgramConfiguration.Build(commandLine);
            settings = ProgramSettings.From(configuration);
        }
        catch (Exception exception) when (exception is UsageException or InvalidDataException or FormatException)
        {
            errors.WriteLine($"PelkoSpin.Desktop: {Describe(exception)}. Run with --help for the options.");
            return CannotStart;
        }

        if (!settings.Headless && !HasDisplay(environment))
        {
            errors.WriteLine(
                "PelkoSpin.Desktop: there is no display to open the window on (DISPLAY and WAYLAND_DISPLAY are not set). "
                + "Run it headless: dotnet run --project src/PelkoSpin.Desktop -- --headless --script FILE, "
                + "or under a virtual display: xvfb-run -a dotnet run --project src/PelkoSpin.Desktop");
            return CannotStart;
        }

        TextReader? script;
        try
        {
            script = OpenScript(settings.Script, input);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"PelkoSpin.Desktop: the script '{settings.Script}' cannot be read: {exception.Message}");
            return CannotStart;
        }

        using (script)
        using (var logs = Logging.Create(configuration))
        {
            return Host(settings, configuration, logs, script, output, errors);
        }
    }

    /// <summary>A display is there unless this is a Linux or BSD desktop with neither X nor Wayland set.</summary>
    internal static bool HasDisplay(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }

    private static int Host(ProgramSettings settings, IConfiguration configuration, ILoggerFactory logs, TextReader? script, TextWriter output, TextWriter errors)
    {
        var log = logs.CreateLogger("PelkoSpin.Desktop");
        CompositionContext app;
        try
        {
            app = AppComposition.Compose(settings, configuration, logs);
        }
        catch (Exception exception)
        {
            errors.WriteLine($"PelkoSpin.Desktop: the game could not start: {Describe(exception)}");
            return Failed;
        }

        using (app)
        {
            IGameHost host;
            try
            {
                host = CreateHost(app, settings);
            }
            catch (Exception exception) when (exception is not OutOfMemoryException)
            {
                errors.WriteLine($"PelkoSpin.Desktop: the window could not open: {Describe(exception)}");
                return CannotStart;
            }

            using var closing = new CloseOnCancel(host);
            try
            {
                if (script is not null)
                {
                    return new ScriptRunner(host, output, errors).Run(script);
                }

                while (!host.IsClosing)
                {
                    host.RunFrame();
                }

                return Ok;
            }
            finally
            {
                (host as IDisposable)?.Dispose();
                log.LogDebug("Stopped after {Seconds:0.###} s of game time", app.Game.Time.Realtime);
            }
        }
    }

    private static IGameHost CreateHost(CompositionContext app, ProgramSettings settings)
    {
        if (settings.Headless)
        {
            return new HeadlessHost(app.Game, settings.Realtime);
        }

        throw new NotSupportedException("this build has no window yet; run with --headless");
    }

    private static TextReader? OpenScript(string? script, TextReader input) => script switch
    {
        null => null,
        "-" => input,
        _ => new StreamReader(script),
    };

    private static string Describe(Exception exception) => exception.Message.TrimEnd('.');

    /// <summary>Ctrl+C asks the host to close, so the frame loop ends and everything is released.</summary>
    private sealed class CloseOnCancel : IDisposable
    {
        private readonly IGameHost host;

        public CloseOnCancel(IGameHost host)
        {
            this.host = host;
            Console.CancelKeyPress += OnCancel;
        }

        public void Dispose() => Console.CancelKeyPress -= OnCancel;

        private void OnCancel(object? sender, ConsoleCancelEventArgs e)
        {
            if (host is HeadlessHost headless)
            {
                headless.IsClosing = true;
                e.Cancel = true;
            }
        }
    }
}

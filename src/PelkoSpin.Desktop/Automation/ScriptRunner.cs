using System.Numerics;
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Automation;

/// <summary>
/// Runs an automation script line by line against any host: the headless loop or the window. Lines are
/// read as they come, so a script may be piped in; in the window, frames go on (drawing, taking input)
/// while the next line has not arrived. <c>dump</c> lines go to the output; a failing line writes one line
/// to the error writer and ends the run. How it waits for a line and whether there is a mouse are told by
/// whoever composes it, never guessed from the host.
/// </summary>
public sealed class ScriptRunner
{
    public const double DefaultTimeoutSeconds = 30;
    private readonly IGameHost host;
    private readonly TextWriter output;
    private readonly TextWriter errors;
    private readonly LineWait lineWait;
    private readonly IMouseHost? mouse;
    private readonly PointerDriver pointer;
    private double timeoutSeconds = DefaultTimeoutSeconds;

    /// <param name="host">The frames the script runs on.</param>
    /// <param name="output">Where <c>dump</c> lines go.</param>
    /// <param name="errors">Where the failing line is reported.</param>
    /// <param name="lineWait">What happens while the next line has not arrived.</param>
    /// <param name="mouse">The real mouse that <c>mouse on|off</c> hands the pointer to; null when there is none.</param>
    public ScriptRunner(IGameHost host, TextWriter output, TextWriter errors, LineWait lineWait = LineWait.Blocking, IMouseHost? mouse = null)
    {
        this.host = host ?? throw new ArgumentNullException(nameof(host));
        this.output = output ?? throw new ArgumentNullException(nameof(output));
        this.errors = errors ?? throw new ArgumentNullException(nameof(errors));
        this.lineWait = lineWait;
        this.mouse = mouse;
        pointer = new PointerDriver(host);
    }

    private Game Game => host.Game;

    private IDeviceAutomation? Device => Game.Services.TryGet<IDeviceAutomation>();

    /// <summary>
    /// Runs the script to its end or to <c>quit</c>: 0 when every line succeeded (or the window was closed
    /// while the script had no line waiting), 1 at the first failing line.
    /// </summary>
    public int Run(TextReader script)
    {
        ArgumentNullException.ThrowIfNull(script);
        using var pump = lineWait == LineWait.RunningFrames ? new LinePump(script, host.Wake) : null;
        var number = 0;
        while (NextLine(script, pump) is { } line)
        {
            number++;
            try
            {
                var command = ScriptParser.Parse(line);
                if (command is QuitCommand)
                {
                    return 0;
                }

                if (command is not null)
                {
                    Execute(command);
                }
            }
            catch (Exception exception)
            {
                var reason = exception is ScriptException or ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException
                    ? exception.Message
                    : $"{exception.GetType().Name}: {exception.Message}";
                errors.WriteLine($"script line {number}: {line.Trim()}: {reason}");
                errors.Flush();
                return 1;
            }
        }

        return 0;
    }

    /// <summary>
    /// The next line: straight from the reader when blocking, so game time passes only on the lines that ask
    /// for it; otherwise from the reading thread, running frames until the line arrives, the script ends or
    /// the host closes (null for either). Those frames may rest while the screen is still: a line's arrival
    /// wakes them.
    /// </summary>
    private string? NextLine(TextReader script, LinePump? pump)
    {
        if (pump is null)
        {
            return script.ReadLine();
        }

        string? line;
        while (!pump.TryTake(out line))
        {
            if (host.IsClosing)
            {
                return null;
            }

            host.RunIdleFrame();
        }

        return line;
    }

    private void Execute(ScriptCommand command)
    {
        switch (command)
        {
            case WaitCommand wait:
                RunFrames(FramesFor(wait.Seconds));
                break;
            case TimeoutCommand timeout:
                timeoutSeconds = timeout.Seconds;
                break;
            case UntilCommand until:
                Until(until.Text);
                break;
            case TapCommand tap:
                pointer.Tap(Find(tap.Widget));
                break;
            case TypeCommand type:
                var widget = Find(type.Widget);
                var field = widget.GetComponent<InputField>() ?? throw new ScriptException($"'{type.Widget}' is not an input field");
                if (!pointer.Type(field, type.Text))
                {
                    throw new ScriptException($"'{widget.Name}' did not take the focus (covered, locked or off screen)");
                }

                break;
            case DragCommand drag:
                pointer.Drag(Find(drag.Widget), new Vector2(drag.Dx, drag.Dy));
                break;
            case KeyCommand { Key: ScriptKey.Back }:
                pointer.PressKey(KeyCode.Back);
                break;
            case KeyCommand { Key: ScriptKey.Tab }:
                pointer.PressKey(KeyCode.Tab);
                break;
            case KeyCommand { Key: ScriptKey.ShiftTab }:
                pointer.PressKey(KeyCode.BackTab);
                break;
            case KeyCommand { Key: ScriptKey.Enter }:
                pointer.PressKey(KeyCode.Enter);
                break;
            case KeyCommand { Key: ScriptKey.Space }:
                pointer.PressKey(KeyCode.Space);
                break;
            case KeyCommand { Key: ScriptKey.Home }:
                RequireDevice().GoHome();
                host.RunFrame();
                break;
            case ResumeCommand:
                RequireDevice().Resume();
                host.RunFrame();
                break;
            case MouseCommand mouse:
                (this.mouse ?? throw new ScriptException("not available: there is no mouse in a headless run")).ReadsMouse = mouse.On;
                break;
            case AirplaneCommand airplane:
                RequireDevice().SetAirplaneMode(airplane.On);
                break;
            case DeviceCommand device:
                device.Apply(RequireDevice());
                break;
            case DumpCommand:
                output.WriteLine(ScreenDump.Describe(Game, Device));
                output.Flush();
                break;
            case ShotCommand shot:
                Shot(shot.Path);
                break;
            default:
                throw new ScriptException($"'{command.GetType().Name}' cannot be run here");
        }
    }

    private int FramesFor(double seconds) => (int)Math.Round(seconds / host.FrameSeconds);

    private void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            StepFrame();
        }
    }

    private void StepFrame()
    {
        if (host.IsClosing)
        {
            throw new ScriptException("the program is closing");
        }

        host.RunFrame();
    }

    private void Until(string text)
    {
        var frames = (int)Math.Ceiling(timeoutSeconds / host.FrameSeconds);
        for (var i = 0; ; i++)
        {
            if (Widgets.AnyTextContains(Game, text))
            {
                return;
            }

            if (i >= frames)
            {
                throw new ScriptException($"no visible text contained it within {timeoutSeconds:0.###} s");
            }

            StepFrame();
        }
    }

    private GameObject Find(string name)
        => Widgets.FindActive(Game, name) ?? throw new ScriptException($"no active widget is named '{name}'");

    private IDeviceAutomation RequireDevice() => Device ?? throw new ScriptException("not available: this program has no device simulator");

    /// <summary>Asks for a picture of the next drawn frame and steps frames until the file is there.</summary>
    private void Shot(string path)
    {
        var full = Path.GetFullPath(path);
        if (!host.SaveScreenshot(full))
        {
            throw new ScriptException("not available: screenshots need the window (run without --headless)");
        }

        // The picture is written after the next drawn frame; removing the old one lets its appearance say so.
        File.Delete(full);

        var frames = (int)Math.Ceiling(timeoutSeconds / host.FrameSeconds);
        for (var i = 0; !Written(full); i++)
        {
            if (i >= frames)
            {
                throw new ScriptException($"the picture was not written within {timeoutSeconds:0.###} s");
            }

            StepFrame();
        }
    }

    /// <summary>
    /// Whether the picture is there. When game time passes only on the lines that ask for it, the writing
    /// begun in the last frame is waited for first, so a shot always takes the same frames however fast the
    /// disk is.
    /// </summary>
    private bool Written(string path)
    {
        if (lineWait == LineWait.Blocking)
        {
            Game.WaitForPendingWork(TimeSpan.FromSeconds(timeoutSeconds));
        }

        return File.Exists(path);
    }
}

namespace PelkoSpin.Desktop.Automation;

/// <summary>One parsed line of an automation script.</summary>
internal abstract record ScriptCommand;

internal sealed record WaitCommand(double Seconds) : ScriptCommand;

internal sealed record UntilCommand(string Text) : ScriptCommand;

internal sealed record TimeoutCommand(double Seconds) : ScriptCommand;

internal sealed record TapCommand(string Widget) : ScriptCommand;

internal sealed record TypeCommand(string Widget, string Text) : ScriptCommand;

internal sealed record DragCommand(string Widget, float Dx, float Dy) : ScriptCommand;

internal enum ScriptKey
{
    Back,
    Home,
    Tab,
    ShiftTab,
    Enter,
    Space,
}

internal sealed record KeyCommand(ScriptKey Key) : ScriptCommand;

internal sealed record ResumeCommand : ScriptCommand;

/// <summary>Hands the pointer to the window's mouse (on) or takes it back for the script (off).</summary>
internal sealed record MouseCommand(bool On) : ScriptCommand;

internal sealed record AirplaneCommand(bool On) : ScriptCommand;

/// <summary>A change to the simulated phone; <see cref="Apply"/> performs it on the device.</summary>
internal sealed record DeviceCommand(string Description, Action<IDeviceAutomation> Apply) : ScriptCommand;

internal sealed record DumpCommand : ScriptCommand;

internal sealed record ShotCommand(string Path) : ScriptCommand;

internal sealed record QuitCommand : ScriptCommand;

/// <summary>A script line that cannot be parsed or carried out; the message says why.</summary>
internal sealed class ScriptException(string message) : Exception(message);

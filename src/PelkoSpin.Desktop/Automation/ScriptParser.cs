/*
 * Turns one script line at a time into a command object and keeps no state between lines. Parse
 * cuts off the first word, picks the case by it and hands the remainder to a parser for that
 * command, which checks the arguments through the small helpers at the end of the class. Malformed
 * input surfaces as a ScriptException, which ScriptRunner catches, reports with the line number
 * and answers by ending the run. Nothing is carried out here: even the device commands only wrap a
 * delegate that the runner invokes later.
 */
using System.Globalization;

namespace PelkoSpin.Desktop.Automation;

/// <summary>Turns script lines into commands. Blank lines and lines starting with '#' carry none.</summary>
internal static class ScriptParser
{
    /// <summary>The parsed command, or null for a blank or comment line; throws <see cref="ScriptException"/> when malformed.</summary>
    public static ScriptCommand? Parse(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        var trimmed = line.Trim();
        if (trimmed.Length == 0 || trimmed[0] == '#')
        {
            return null;
        }

        // Both halves come back trimmed, so the parsers below can compare the rest exactly, and an
        // empty rest means that nothing followed the word.
        var (word, rest) = SplitWord(trimmed);
        // Matching is exact and case-sensitive: "Tap Spin" ends in the unknown command case.
        return word switch
        {
            "wait" => new WaitCommand(Duration(word, rest)),
            "timeout" => new TimeoutCommand(Duration(word, rest)),
            "until" => new UntilCommand(Required(word, "a text", Unescape(rest))),
            "tap" => new TapCommand(SingleWord(word, "a widget name", rest)),
            "type" => ParseType(rest),
            "drag" => ParseDrag(rest),
            "key" => ParseKey(rest),
            "resume" => NoArguments(word, rest, new ResumeCommand()),
            "airplane" => ParseAirplane(rest),
            "mouse" => ParseMouse(rest),
            "device" => ParseDevice(rest),
            "dump" => NoArguments(word, rest, new DumpCommand()),
            "shot" => new ShotCommand(Required(word, "a file name", rest)),
            "quit" => NoArguments(word, rest, new QuitCommand()),
            _ => throw new ScriptException($"unknown command '{word}'"),
        };
    }

    /// <summary>"\n" in a text stands for a line break.</summary>
    private static string Unescape(string text) => text.Replace("\\n", "\n", StringComparison.Ordinal);

    /// <summary>
    /// The first word is the widget and the remainder is the text, inner spaces included: "type
    /// Name hello world" types "hello world" into Name. Spaces around the text are trimmed before
    /// the escapes are replaced, so a closing \n survives as a line break.
    /// </summary>
    private static ScriptCommand ParseType(string rest)
    {
        var (name, text) = SplitWord(rest);
        // Checked before the text, so that a bare "type" complains about the missing widget name
        // first.
        Required("type", "a widget name", name);
        return new TypeCommand(name, Required("type", "a text after the widget name", Unescape(text)));
    }

    private static ScriptCommand ParseDrag(string rest)
    {
        // A null separator splits on any whitespace, and empty entries are dropped, so repeated
        // spaces do no harm. A widget name with a space in it would give four parts and be
        // refused.
        var parts = rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 3)
        {
            throw new ScriptException("drag needs a widget name and two distances: drag NAME DX DY");
        }

        return new DragCommand(parts[0], Distance(parts[1]), Distance(parts[2]));
    }

    private static ScriptCommand ParseKey(string rest) => rest switch
    {
        "back" => new KeyCommand(ScriptKey.Back),
        "home" => new KeyCommand(ScriptKey.Home),
        "tab" => new KeyCommand(ScriptKey.Tab),
        "shift-tab" => new KeyCommand(ScriptKey.ShiftTab),
        "enter" => new KeyCommand(ScriptKey.Enter),
        "space" => new KeyCommand(ScriptKey.Space),
        _ => throw new ScriptException("key needs 'back', 'home', 'tab', 'shift-tab', 'enter' or 'space'"),
    };

    private static ScriptCommand ParseMouse(string rest) => rest switch
    {
        "on" => new MouseCommand(true),
        "off" => new MouseCommand(false),
        _ => throw new ScriptException("mouse needs 'on' or 'off'"),
    };

    private static ScriptCommand ParseAirplane(string rest) => rest switch
    {
        "on" => new AirplaneCommand(true),
        "off" => new AirplaneCommand(false),
        _ => throw new ScriptException("airplane needs 'on' or 'off'"),
    };

    /// <summary>
    /// Arguments are checked now, but the lambda runs only when the runner applies the command, so
    /// a line parses even where there is no device and fails on execution instead.
    /// </summary>
    private static ScriptCommand ParseDevice(string rest)
    {
        var (sub, args) = SplitWord(rest);
        switch (sub)
        {
            case "install":
                var installed = SingleWord("device install", "a package", args);
                return new DeviceCommand($"install {installed}", device => device.Install(installed));
            case "uninstall":
                var removed = SingleWord("device uninstall", "a package", args);
                return new DeviceCommand($"uninstall {removed}", device => device.Uninstall(removed));
            case "grant":
                var granted = SingleWord("device grant", "a permission", args);
                return new DeviceCommand($"grant {granted}", device => device.Grant(granted));
            case "revoke":
                var revoked = SingleWord("device revoke", "a permission", args);
                return new DeviceCommand($"revoke {revoked}", device => device.Revoke(revoked));
            // No Required here: "device file" with nothing after it passes an empty string on.
            case "file":
                // The file's text is taken as written: a JSON escape such as \n must reach the file unchanged.
                return new DeviceCommand("file", device => device.WriteDeviceFile(args));
            case "nofile":
                return NoArguments("device nofile", args, new DeviceCommand("nofile", device => device.DeleteDeviceFile()));
            case "pref":
                // The value is all that follows the key and may hold spaces or be empty: "device
                // pref lang en US" sets lang to "en US".
                var (key, value) = SplitWord(args);
                Required("device pref", "a key", key);
                return new DeviceCommand($"pref {key}", device => device.SetPreference(key, value));
            case "nopref":
                var deleted = SingleWord("device nopref", "a key", args);
                return new DeviceCommand($"nopref {deleted}", device => device.DeletePreference(deleted));
            default:
                throw new ScriptException("device needs one of install, uninstall, grant, revoke, file, nofile, pref, nopref");
        }
    }

    /// <summary>
    /// Splits at the first run of whitespace: "tap  Spin" gives "tap" and "Spin". A single word
    /// gives an empty tail and empty text gives two empty strings, so callers must check for a
    /// missing word themselves.
    /// </summary>
    private static (string Head, string Tail) SplitWord(string text)
    {
        var trimmed = text.TrimStart();
        var end = 0;
        while (end < trimmed.Length && !char.IsWhiteSpace(trimmed[end]))
        {
            end++;
        }

        return (trimmed[..end], trimmed[end..].Trim());
    }

    private static string Required(string command, string what, string value)
        => value.Length > 0 ? value : throw new ScriptException($"{command} needs {what}");

    /// <summary>
    /// Refuses both a missing word and a surplus one: "tap Spin now" fails because "now" is left
    /// over.
    /// </summary>
    private static string SingleWord(string command, string what, string rest)
    {
        var (word, extra) = SplitWord(rest);
        Required(command, what, word);
        return extra.Length == 0 ? word : throw new ScriptException($"{command} takes one word, not '{rest}'");
    }

    /// <summary>
    /// The command is already built when the rest is checked, which is harmless because building
    /// one has no effect on the game or device.
    /// </summary>
    private static ScriptCommand NoArguments(string command, string rest, ScriptCommand parsed)
        => rest.Length == 0 ? parsed : throw new ScriptException($"{command} takes nothing after it");

    private static double Duration(string command, string rest)
    {
        // The invariant culture makes "1.5" mean the same on every machine. The finite check is
        // needed because "NaN" parses and is not below 0. Zero passes: "wait 0" runs no frame, and
        // "timeout 0" lets until look once before it fails.
        if (!double.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
            || !double.IsFinite(seconds) || seconds < 0)
        {
            throw new ScriptException($"{command} needs a number of seconds of 0 or more, not '{rest}'");
        }

        return seconds;
    }

    private static float Distance(string text)
    {
        // Unlike a duration, a distance may be negative, as in "drag Wheel 0 -200". A number too
        // large for a float, such as 1e39, is refused.
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var pixels) || !float.IsFinite(pixels))
        {
            throw new ScriptException($"'{text}' is not a distance in pixels");
        }

        return pixels;
    }
}

/*
 * Turns the argument list into configuration keys and values, plus two switches for help and
 * version. Parse walks the arguments once, looking each up in two tables of known options before
 * trying the general key=value form, and throws UsageException at the first one it cannot use.
 * DesktopProgram.Run catches that exception and returns CannotStart; otherwise it acts on Help,
 * then Version, before it builds any configuration from the result.
 */
namespace PelkoSpin.Desktop.Hosting;

/// <summary>A command line that cannot be used; the message says why.</summary>
public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// The program's command line: its own options become settings of the "Desktop" section, and
/// "--Section:Key=value" arguments set any other setting.
/// </summary>
public sealed class CommandLine
{
    public const string Usage = """
        Usage: PelkoSpin [options] [--Section:Key=value ...]
          --headless        run without a window, on a virtual clock (1/60 s per frame, as fast as possible)
          --realtime        with --headless: pace frames at real time
          --repeatable      the same script gives the same screens every run: the window on the virtual
                            clock too, the embedded backend's clock and every random draw fixed
          --script FILE|-   run an automation script from a file, or from standard input with -
          --device DIR      the simulated phone's folder (default: the user's data folder)
          --backend URL     use the backend at URL instead of starting the embedded one
          --editor          run as the authoring environment (no device checks)
          -v, --version     print the program's version
          -h, --help        show this text
        """;

    /// <summary>
    /// Options that stand alone: their presence stores "true" under the mapped key. Names match by
    /// exact case.
    /// </summary>
    private static readonly Dictionary<string, string> Flags = new(StringComparer.Ordinal)
    {
        ["--headless"] = ProgramSettings.Section + ":Headless",
        ["--realtime"] = ProgramSettings.Section + ":Realtime",
        ["--editor"] = ProgramSettings.Section + ":Editor",
        ["--repeatable"] = ProgramSettings.Section + ":Repeatable",
    };

    /// <summary>
    /// Options that consume the following argument as their value.
    /// </summary>
    private static readonly Dictionary<string, string> Valued = new(StringComparer.Ordinal)
    {
        ["--script"] = ProgramSettings.Section + ":Script",
        ["--device"] = ProgramSettings.Section + ":Device",
        ["--backend"] = ProgramSettings.Section + ":Backend",
    };

    private CommandLine(IReadOnlyDictionary<string, string?> settings, bool help, bool version)
    {
        Settings = settings;
        Help = help;
        Version = version;
    }

    /// <summary>The settings the command line sets, by configuration key.</summary>
    public IReadOnlyDictionary<string, string?> Settings { get; }

    public bool Help { get; }

    /// <summary>The program is only to print its version.</summary>
    public bool Version { get; }

    /// <summary>Parses the arguments; throws <see cref="UsageException"/> for an unknown option or a missing value.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Keys ignore case, so the same setting given twice in different casing is one entry, and
        // the later argument wins.
        var settings = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase);
        var help = false;
        var version = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--help" or "-h")
            {
                // Parsing goes on after this, so a bad argument later in the line still throws
                // instead of showing the help.
                help = true;
            }
            else if (arg is "--version" or "-v")
            {
                version = true;
            }
            else if (Flags.TryGetValue(arg, out var flag))
            {
                settings[flag] = "true";
            }
            else if (Valued.TryGetValue(arg, out var key))
            {
                // A following argument that begins with two dashes counts as a missing value,
                // while a single "-" passes, which --script needs for standard input.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new UsageException($"{arg} needs a value");
                }

                // The increment steps over the value, so the loop does not read it as an option.
                settings[key] = args[++i];
            }
            else if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=', StringComparison.Ordinal) > 2)
            {
                // The first equals sign splits the argument: "--A:B=c=d" has it at index 5, giving
                // key "A:B" and value "c=d". An index above 2 guarantees a key of at least one
                // character; the value may be empty.
                var equals = arg.IndexOf('=', StringComparison.Ordinal);
                settings[arg[2..equals]] = arg[(equals + 1)..];
            }
            else
            {
                throw new UsageException($"unknown argument '{arg}'");
            }
        }

        return new CommandLine(settings, help, version);
    }
}

/*
 * Drives the program's entry point, `DesktopProgram.Run`, in process, with string readers and
 * writers for its streams and a lambda for its environment variables. The tests check the exit
 * code together with what was printed: 0 for help and version, 2 for a run that cannot start. The
 * last test ties the version text to the assembly's attribute and to the version name the device
 * reports.
 */
using PelkoSpin.Desktop.Hosting;

namespace PelkoSpin.Desktop.Tests.Hosting;

public sealed class DesktopProgramTests
{
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();

    [Fact]
    public void Without_a_display_or_headless_it_says_how_to_run_and_exits_2()
    {
        // The missing display is checked on Linux; elsewhere the test ends here without running
        // the program.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // No arguments means a window run, and the lookup answers null for whatever variable is
        // asked.
        var code = Run([], _ => null);

        Assert.Equal(2, code);
        Assert.Contains("--headless", errors.ToString(), StringComparison.Ordinal);
        Assert.Contains("xvfb-run", errors.ToString(), StringComparison.Ordinal);
        Assert.Equal("", output.ToString());
    }

    [Theory]
    [InlineData("DISPLAY", ":99")]
    [InlineData("WAYLAND_DISPLAY", "wayland-0")]
    public void Either_display_variable_counts_as_a_display(string name, string value)
        => Assert.True(DesktopProgram.HasDisplay(key => key == name ? value : null));

    [Theory]
    [InlineData("--headless --frobnicate", "unknown argument '--frobnicate'")]
    [InlineData("--headless --backend nowhere", "the backend address must be an http or https origin")]
    [InlineData("--headless --script /no/such/script.txt", "the script '/no/such/script.txt' cannot be read")]
    [InlineData("--headless --PelkoSpin:BuildType=BETA", "PelkoSpin:BuildType must be one of DEVELOPMENT, STAGING, PRODUCTION_TRIAL, PRODUCTION, not \"BETA\"")]
    public void Unusable_command_lines_exit_2_with_one_clear_line_naming_the_program(string args, string message)
    {
        // The lookup gives a value for every variable, so a missing display cannot be the reason
        // for the exit code 2.
        var code = Run(args.Split(' '), _ => ":0");

        Assert.Equal(2, code);
        // `Assert.Single` fails on a second line, so a stack trace or a usage text after the
        // message would break this.
        var line = Assert.Single(errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("PelkoSpin: ", line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_prints_the_options_and_succeeds()
    {
        // Run without a display or `--headless`, so help has to be answered before a display is
        // demanded.
        Assert.Equal(0, Run(["--help"], _ => null));

        Assert.StartsWith("Usage: PelkoSpin [options]", output.ToString(), StringComparison.Ordinal);
        Assert.Contains("--script FILE|-", output.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("-v")]
    [InlineData("--headless --version --device /tmp/unused")]
    public void Version_prints_the_programs_version_alone_and_starts_nothing(string args)
    {
        // The last row mixes the flag with options of a normal run, and the version still wins.
        Assert.Equal(0, Run(args.Split(' '), _ => null));

        Assert.Equal($"PELKO Spin {ProgramVersion.Text}{Environment.NewLine}", output.ToString());
        Assert.Equal("", errors.ToString());
    }

    [Fact]
    public void The_version_is_the_one_the_build_sets_and_the_phone_reports_it()
    {
        var informational = typeof(ProgramVersion).Assembly
            .GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .Cast<System.Reflection.AssemblyInformationalVersionAttribute>()
            .Single().InformationalVersion;

        Assert.Equal(informational, ProgramVersion.Text);
        // Three numeric parts with an optional suffix: 1.2.3 and 1.2.3+dirty match, 1.2.3-beta
        // does not.
        Assert.Matches(@"^[0-9]+\.[0-9]+\.[0-9]+(\+dirty)?$", ProgramVersion.Text);
        Assert.Equal(ProgramVersion.Text, new PelkoSpin.Desktop.Device.DeviceOptions().VersionName);
    }

    private int Run(string[] args, Func<string, string?> environment)
        => DesktopProgram.Run(args, new StringReader(string.Empty), output, errors, environment);
}

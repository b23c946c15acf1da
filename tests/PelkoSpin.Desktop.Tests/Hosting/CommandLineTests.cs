/*
 * Checks how command-line words turn into configuration keys and values, which arguments are
 * refused with which message, and how the help and version flags are reported beside the settings.
 */
using PelkoSpin.Desktop.Hosting;

namespace PelkoSpin.Desktop.Tests.Hosting;

public sealed class CommandLineTests
{
    /// <summary>
    /// Flags become "true", named options take the next word, and --Key=value passes any setting
    /// through. That last form splits at the first equals sign, so "NewUserSpins=a=b" keeps the
    /// value "a=b".
    /// </summary>
    [Theory]
    [InlineData("--headless", "Desktop:Headless", "true")]
    [InlineData("--realtime", "Desktop:Realtime", "true")]
    [InlineData("--editor", "Desktop:Editor", "true")]
    [InlineData("--script -", "Desktop:Script", "-")]
    [InlineData("--script run.txt", "Desktop:Script", "run.txt")]
    [InlineData("--device /tmp/phone", "Desktop:Device", "/tmp/phone")]
    [InlineData("--backend http://127.0.0.1:5080", "Desktop:Backend", "http://127.0.0.1:5080")]
    [InlineData("--PelkoSpin:BuildType=STAGING", "PelkoSpin:BuildType", "STAGING")]
    [InlineData("--Backend:Rules:NewUserSpins=a=b", "Backend:Rules:NewUserSpins", "a=b")]
    public void Options_become_settings(string args, string key, string value)
    {
        var parsed = CommandLine.Parse(args.Split(' '));

        Assert.Equal(value, parsed.Settings[key]);
        Assert.False(parsed.Help);
    }

    /// <summary>
    /// A following option doesn't count as a value, so "--device --headless" is refused, although a
    /// lone "-" is accepted for --script. An empty key, as in "--=x", is an unknown argument.
    /// </summary>
    [Theory]
    [InlineData("--fullscreen", "unknown argument '--fullscreen'")]
    [InlineData("game.txt", "unknown argument 'game.txt'")]
    [InlineData("--script", "--script needs a value")]
    [InlineData("--device --headless", "--device needs a value")]
    [InlineData("--=x", "unknown argument '--=x'")]
    public void Unusable_arguments_are_refused(string args, string message)
    {
        var error = Assert.Throws<UsageException>(() => CommandLine.Parse(args.Split(' ')));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Help_is_recognised_among_other_options() => Assert.True(CommandLine.Parse(["--headless", "-h"]).Help);

    [Fact]
    public void Version_is_recognised_and_sets_nothing()
    {
        var parsed = CommandLine.Parse(["--version"]);

        Assert.True(parsed.Version);
        Assert.False(parsed.Help);
        // The version flag is reported through its own property and must not leak into the
        // configuration.
        Assert.Empty(parsed.Settings);
    }
}

/*
 * Checks how command-line arguments and an appsettings.json file turn into a ProgramSettings. Each
 * test goes through Read, which parses the arguments, builds the configuration over a base
 * directory and converts the result, so a refusal at any of these steps surfaces from that one
 * call. xUnit creates a new instance per test, so each starts with its own temporary directory,
 * empty until the test writes a file there.
 */
using PelkoSpin.Desktop.Hosting;

namespace PelkoSpin.Desktop.Tests.Hosting;

public sealed class ProgramSettingsTests : IDisposable
{
    private readonly string directory = Directory.CreateTempSubdirectory("pelko-settings-").FullName;

    public void Dispose() => Directory.Delete(directory, recursive: true);

    [Fact]
    public void The_command_line_overrides_the_settings_file()
    {
        File.WriteAllText(Path.Combine(directory, "appsettings.json"), """
            { "Desktop": { "Headless": true, "Device": "/from/file", "Backend": "http://10.0.0.1:80" } }
            """);

        // Only Device is given in both places, so it shows which source wins; Headless and Backend
        // show that file values without a matching argument survive.
        var settings = Read(directory, "--device", "/from/args");

        Assert.True(settings.Headless);
        Assert.Equal(Path.GetFullPath("/from/args"), settings.DeviceDirectory);
        Assert.Equal(new Uri("http://10.0.0.1/"), settings.Backend);
    }

    [Fact]
    public void Without_settings_the_device_lives_in_the_users_data_folder_and_the_backend_is_embedded()
    {
        var settings = Read(directory);

        Assert.Equal(ProgramSettings.DefaultDeviceDirectory(), settings.DeviceDirectory);
        Assert.Null(settings.Backend);
        Assert.False(settings.Headless || settings.Realtime || settings.Editor);
        Assert.Null(settings.Script);
    }

    [Theory]
    [InlineData("--backend", "localhost:5080")]
    [InlineData("--backend", "ftp://127.0.0.1")]
    [InlineData("--backend", "http://127.0.0.1:5080/api")]
    [InlineData("--Desktop:Headless=yes", null)]
    [InlineData("--Audio:Volume=1.5", null)]
    [InlineData("--Audio:Volume=-0.1", null)]
    [InlineData("--Audio:Volume=loud", null)]
    [InlineData("--Audio:Muted=sometimes", null)]
    public void Unusable_values_are_refused(string option, string? value)
    {
        // A null value means the option already carries its value after the equals sign and is
        // passed as a single argument.
        string[] args = value is null ? [option] : [option, value];

        Assert.Throws<UsageException>(() => Read(directory, args));
    }

    [Theory]
    [InlineData(new string[0], 1f, false)]
    [InlineData(new[] { "--Audio:Volume=0.25" }, 0.25f, false)]
    [InlineData(new[] { "--Audio:Volume=0", "--Audio:Muted=true" }, 0f, true)]
    public void The_audio_settings_set_the_volume_and_the_mute_switch(string[] args, float volume, bool muted)
    {
        var settings = Read(directory, args);

        Assert.Equal(volume, settings.Volume);
        Assert.Equal(muted, settings.Muted);
    }

    [Fact]
    public void A_malformed_settings_file_is_reported_not_ignored()
    {
        // The JSON breaks off after the key, so parsing must fail; falling back to defaults would
        // hide the user's mistake.
        File.WriteAllText(Path.Combine(directory, "appsettings.json"), "{ \"Desktop\": ");

        Assert.Throws<InvalidDataException>(() => Read(directory));
    }

    private static ProgramSettings Read(string baseDirectory, params string[] args)
        => ProgramSettings.From(ProgramConfiguration.Build(CommandLine.Parse(args), baseDirectory));
}

/*
 * Covers how configuration becomes `ProgramSettings` and `AudioSettings`, and how unusable input
 * is refused. The helpers at the end parse the arguments, layer them over the JSON files of a
 * temporary folder and read the result. Tests write the files they need first, since the folder
 * starts empty. Refusals are expected as `UsageException`, and many tests compare the full message
 * because it is the text that tells a user which setting to correct.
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

        var settings = Read(directory, "--device", "/from/args");

        Assert.True(settings.Headless);
        // The device is given in both places and the argument wins; the other two values come from
        // the file alone and show that it was read.
        Assert.Equal(Path.GetFullPath("/from/args"), settings.DeviceDirectory);
        // Port 80 is the default for http, so this address equals the one written with `:80` in
        // the file.
        Assert.Equal(new Uri("http://10.0.0.1/"), settings.BackendAddress);
    }

    [Fact]
    public void Without_settings_the_device_lives_in_the_users_data_folder_and_the_backend_is_embedded()
    {
        var settings = Read(directory);

        // The folder holds no settings file, so what is read here are the defaults.
        Assert.Equal(ProgramSettings.DefaultDeviceDirectory(), settings.DeviceDirectory);
        Assert.Null(settings.BackendAddress);
        Assert.False(settings.Headless || settings.Realtime || settings.Editor);
        Assert.Null(settings.Script);
    }

    /// <summary>
    /// The addresses fail in different ways: no http scheme, another scheme, and a path after the
    /// origin. The volumes lie just outside 0 to 1 or are no number, and the switches take true or
    /// false but not other words.
    /// </summary>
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
        // A null value marks an option already written as key=value, which is passed as one
        // argument.
        string[] args = value is null ? [option] : [option, value];

        Assert.Throws<UsageException>(() => ReadAll(directory, args));
    }

    /// <summary>
    /// The first row gives the defaults, full volume and not muted. The last shows that 0 is an
    /// allowed volume and is kept apart from the mute switch. These volumes are exact in binary, so
    /// comparing floats for equality holds.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 1f, false)]
    [InlineData(new[] { "--Audio:Volume=0.25" }, 0.25f, false)]
    [InlineData(new[] { "--Audio:Volume=0", "--Audio:Muted=true" }, 0f, true)]
    public void The_audio_settings_set_the_volume_and_the_mute_switch(string[] args, float volume, bool muted)
    {
        var audio = ReadAll(directory, args).Audio;

        Assert.Equal(volume, audio.Volume);
        Assert.Equal(muted, audio.Muted);
    }

    [Theory]
    [InlineData("--PelkoSpin:BuildType=BETA", "PelkoSpin:BuildType must be one of DEVELOPMENT, STAGING, PRODUCTION_TRIAL, PRODUCTION, not \"BETA\"")]
    [InlineData("--PelkoSpin:BuildType=Beta", "PelkoSpin:BuildType must be one of DEVELOPMENT, STAGING, PRODUCTION_TRIAL, PRODUCTION, not \"Beta\"")]
    [InlineData("--Audio:Volume=loud", "Audio:Volume must be a number from 0 to 1, not \"loud\"")]
    [InlineData("--Audio:Volume=1.5", "Audio:Volume must be a number from 0 to 1, not \"1.5\"")]
    [InlineData("--Desktop:Headless=yes", "Desktop:Headless must be true or false, not \"yes\"")]
    [InlineData("--Sdk:Video:FailRate=2", "Sdk:Video:FailRate must be a number from 0 to 1, not \"2\"")]
    [InlineData("--Device:PackageName=not a package", "the settings Device:PackageName and Device:MainAppPackage must be package names such as com.pelko.spin")]
    [InlineData("--PelkoSpin:HttpTimeoutSeconds=0", "The setting PelkoSpin:HttpTimeoutSeconds must be a positive number of seconds up to 2147483")]
    public void A_refusal_is_one_line_naming_the_setting_and_what_it_may_be(string option, string message)
    {
        // Goes through `ReadAll` because the rows cover audio settings as well as the program's
        // own, and the whole message is compared.
        var error = Assert.Throws<UsageException>(() => ReadAll(directory, option));

        Assert.Equal(message, error.Message);
    }

    [Theory]
    [InlineData("--backend", "http://127.0.0.1:5080", "a repeatable run needs the embedded backend, whose clock and draws it fixes: leave out --backend")]
    [InlineData("--realtime", null, "a repeatable run is on the virtual clock: leave out --realtime")]
    public void A_repeatable_run_refuses_what_it_cannot_repeat(string option, string? value, string message)
    {
        string[] args = value is null ? ["--repeatable", option] : ["--repeatable", option, value];

        var error = Assert.Throws<UsageException>(() => ReadAll(directory, args));

        Assert.Equal(message, error.Message);
        // The same flag is accepted once the conflicting option is gone, so the refusal above
        // comes from the combination.
        Assert.True(ReadAll(directory, "--repeatable", "--headless").Program.Repeatable);
    }

    [Fact]
    public void Keys_that_name_no_setting_under_the_programs_own_sections_are_listed_and_others_are_not()
    {
        // Misspelt names sit beside correct ones at several depths. `Headless` is a real setting,
        // but a key nested under it is not. `Logging` and the top-level `Backend` section hold
        // unknown names too, and those must stay out of the list.
        File.WriteAllText(Path.Combine(directory, "appsettings.json"), """
            {
              "Desktop": { "Headles": true, "Headless": { "Nested": 1 } },
              "Audio": { "Volume": 0.5, "Mute": true },
              "Sdk": { "Video": { "FailRate": 0, "FialRate": 1 } },
              "Device": { "Browser": "firefox", "Browzer": "firefox" },
              "PelkoSpin": { "Backend": { "Developmnet": "http://x" }, "Ads": { "Unity": { "PlayStoreId": "1" } } },
              "Logging": { "Anything": "goes" },
              "Backend": { "Whatever": "is the backend's own" }
            }
            """);
        var configuration = Build(directory, []);

        var unknown = DesktopSettings.UnknownKeys(configuration);

        // `OrderBy` is stable, so this moves the `Desktop` keys to the front and leaves the order
        // within both groups as `UnknownKeys` returned it.
        Assert.Equal(["Desktop:Headles", "Desktop:Headless:Nested", "Audio:Mute", "Sdk:Video:FialRate", "Device:Browzer", "PelkoSpin:Backend:Developmnet"], unknown.OrderBy(k => k.StartsWith("Desktop", StringComparison.Ordinal) ? 0 : 1).ToArray());
    }

    [Fact]
    public void Blank_values_in_the_shipped_settings_file_mean_unset()
    {
        // Covers both an empty string and one of white space; either has to fall back as if the
        // key were absent, instead of being refused as a bad path or address.
        File.WriteAllText(Path.Combine(directory, "appsettings.json"), """
            { "Desktop": { "Device": "", "Backend": " ", "StartScene": "" } }
            """);

        var settings = Read(directory);

        Assert.Equal(ProgramSettings.DefaultDeviceDirectory(), settings.DeviceDirectory);
        Assert.Null(settings.BackendAddress);
        Assert.Null(settings.StartScene);
    }

    [Theory]
    [InlineData("appsettings.json", "{ \"Desktop\": ", 1)]
    [InlineData("settings.json", "{\n  \"Desktop\": {\n    \"Headless\" true\n  }\n}\n", 3)]
    public void A_malformed_settings_file_is_reported_naming_the_file_and_its_line(string name, string text, int line)
    {
        var file = Path.Combine(directory, name);
        File.WriteAllText(file, text);

        var error = Assert.Throws<UsageException>(() => Read(directory));

        // Only the start is compared, up to the colon after the line number, so the detail that
        // follows may vary.
        Assert.StartsWith($"the settings file '{file}' is not valid JSON at line {line}: ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_players_settings_file_lies_over_the_one_beside_the_program_and_under_the_command_line()
    {
        File.WriteAllText(Path.Combine(directory, "appsettings.json"), """
            { "Desktop": { "Headless": true, "Device": "/from/beside", "StartScene": "Beside" } }
            """);
        File.WriteAllText(Path.Combine(directory, "settings.json"), """
            { "Desktop": { "Device": "/from/user", "StartScene": "User" } }
            """);

        // Three layers meet here. Headless is set only beside the program and survives, Device is
        // set in both files and the player's wins, and StartScene is set in all three places and
        // the argument wins.
        var settings = Read(directory, "--Desktop:StartScene=Args");

        Assert.True(settings.Headless);
        Assert.Equal(Path.GetFullPath("/from/user"), settings.DeviceDirectory);
        Assert.Equal("Args", settings.StartScene);
    }

    private static ProgramSettings Read(string baseDirectory, params string[] args)
        => ProgramSettings.From(Build(baseDirectory, args));

    /// <summary>
    /// Reads the program's settings and the audio settings from one configuration, so a bad value
    /// in either raises the refusal.
    /// </summary>
    private static (ProgramSettings Program, AudioSettings Audio) ReadAll(string baseDirectory, params string[] args)
        => DesktopSettings.ReadAll(Build(baseDirectory, args));

    /// <summary>The settings of a program in <paramref name="baseDirectory"/> whose player's settings file is settings.json there.</summary>
    private static Microsoft.Extensions.Configuration.IConfigurationRoot Build(string baseDirectory, string[] args)
        => ProgramConfiguration.Build(CommandLine.Parse(args), baseDirectory, Path.Combine(baseDirectory, ProgramConfiguration.UserSettingsFileName));
}

using Microsoft.Extensions.Configuration;
using PelkoSpin.Foundation;
using PelkoSpin.Settings;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>The program's own settings sections, read through the one binding and checked the same way.</summary>
public static class DesktopSettings
{
    /// <summary>Sections the program owns, with the class each is bound to: a key under them that names no setting is warned about.</summary>
    private static readonly (string Section, Type Type)[] Owned =
    [
        (ProgramSettings.Section, typeof(ProgramSettings)),
        (AudioSettings.Section, typeof(AudioSettings)),
        (Sdk.SdkSettings.Section, typeof(Sdk.SdkSettings)),
        (Device.DeviceOptions.Section, typeof(Device.DeviceOptions)),
        (BuildSettings.SectionName, typeof(BuildSettings)),
    ];

    /// <summary>
    /// Reads the program's and the sound settings and checks every other section the program owns, so a
    /// bad setting stops the start before the window opens; throws <see cref="UsageException"/> naming it.
    /// </summary>
    public static (ProgramSettings Program, AudioSettings Audio) ReadAll(IConfiguration configuration)
    {
        var program = ProgramSettings.From(configuration);
        var audio = AudioSettings.From(configuration);
        Sdk.SdkSettings.From(configuration);
        Device.DeviceOptions.From(configuration);
        Read(configuration, new Http.ApiComposition.BuildSettingsValidator());
        return (program, audio);
    }

    /// <summary>Binds and validates one section; a failure is a <see cref="UsageException"/> naming the setting.</summary>
    internal static T Read<T>(IConfiguration configuration, SettingsValidator<T> validator)
        where T : class
    {
        try
        {
            return SettingsBinding.Read(configuration, validator);
        }
        catch (SettingsException exception)
        {
            throw new UsageException(exception.Message);
        }
    }

    /// <summary>The keys under the program's own sections that name no setting, by path.</summary>
    public static IReadOnlyList<string> UnknownKeys(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        return Owned.SelectMany(owned => SettingsShape.UnknownKeys(configuration.GetSection(owned.Section), owned.Type)).ToArray();
    }
}

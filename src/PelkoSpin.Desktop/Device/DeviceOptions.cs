using System.Text.RegularExpressions;
using Microsoft.Extensions.Configuration;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Settings;

namespace PelkoSpin.Desktop.Device;

/// <summary>The simulated phone's settings (section "Device", each key named as its property): who this app is, which app is the main app, the browser.</summary>
public sealed partial record DeviceOptions
{
    public const string Section = "Device";

    /// <summary>This app's package identifier.</summary>
    public string PackageName { get; init; } = "com.pelko.spin";

    /// <summary>The name under which this app appears on the phone.</summary>
    public string AppName { get; init; } = "PELKO Spin";

    /// <summary>The version name of the installed app.</summary>
    public string VersionName { get; init; } = ProgramVersion.Text;

    /// <summary>The package of the main app, the one whose sign-up writes the device file.</summary>
    public string MainAppPackage { get; init; } = "com.pelko.app";

    /// <summary>A program that opens web links (it receives the address as its only argument); none shows a toast instead.</summary>
    public string? Browser { get; init; }

    /// <summary>Reads the "Device" section; throws <see cref="UsageException"/> naming an unusable setting.</summary>
    public static DeviceOptions From(IConfiguration configuration) => DesktopSettings.Read(configuration, new Validator());

    /// <summary>Dot-separated words of letters, digits and underscores, each starting with a letter, at least two.</summary>
    public static bool IsPackageName(string? text) => text is not null && text.Length <= 255 && PackagePattern().IsMatch(text);

    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_]*(\\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackagePattern();

    private sealed class Validator() : SettingsValidator<DeviceOptions>(Section)
    {
        protected override string? Rules(DeviceOptions options)
        {
            if (!IsPackageName(options.PackageName) || !IsPackageName(options.MainAppPackage))
            {
                return $"the settings {Section}:PackageName and {Section}:MainAppPackage must be package names such as com.pelko.spin";
            }

            return string.IsNullOrWhiteSpace(options.AppName) || string.IsNullOrWhiteSpace(options.VersionName)
                ? $"the settings {Section}:AppName and {Section}:VersionName must not be blank"
                : null;
        }
    }
}

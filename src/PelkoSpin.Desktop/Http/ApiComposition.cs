using Microsoft.Extensions.Configuration;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.Settings;

namespace PelkoSpin.Desktop.Http;

/// <summary>
/// Configures the build (backend addresses, ad identifiers, HTTP time-out) from the settings; the app's
/// HTTP clients are made by the phone, which routes them through its radio.
/// </summary>
public static class ApiComposition
{
    public const string Section = "PelkoSpin";

    public static void Register(CompositionContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        ReadSettings(context.Configuration);
    }

    private static void ReadSettings(IConfiguration configuration) =>
        BuildConfig.Configure(DesktopSettings.Read(configuration, new BuildSettingsValidator()));

    /// <summary>The build settings' own checks, said as the settings name them.</summary>
    internal sealed class BuildSettingsValidator() : SettingsValidator<BuildSettings>(Section)
    {
        protected override string? Rules(BuildSettings settings)
        {
            try
            {
                settings.Validate();
                return null;
            }
            catch (ArgumentException exception)
            {
                return exception.Message.TrimEnd('.');
            }
        }
    }
}

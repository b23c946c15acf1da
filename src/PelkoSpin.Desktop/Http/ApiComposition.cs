using Microsoft.Extensions.Configuration;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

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

    private static void ReadSettings(IConfiguration configuration)
    {
        try
        {
            var settings = configuration.GetSection(Section).Get<BuildSettings>() ?? new BuildSettings();
            BuildConfig.Configure(settings);
        }
        catch (Exception exception) when (exception is ArgumentException or InvalidOperationException)
        {
            throw new UsageException($"the {Section} settings cannot be used: {exception.Message}");
        }
    }
}

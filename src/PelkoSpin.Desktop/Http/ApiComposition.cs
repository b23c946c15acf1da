using Microsoft.Extensions.Configuration;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Http;

/// <summary>Configures the build (backend addresses, ad identifiers) and the app's HTTP clients from the settings.</summary>
public static class ApiComposition
{
    public const string Section = "PelkoSpin";

    public static void Register(CompositionContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var settings = ReadSettings(context.Configuration);
        var services = context.Game.Services;
        var timeout = TimeSpan.FromSeconds(settings.HttpTimeoutSeconds);
        services.Register<IWebRequests>(context.Own(HttpWebRequests.FromSettings(settings)));
        services.Register<IImageDownloads>(context.Own(new HttpImageDownloads(timeout)));
    }

    private static BuildSettings ReadSettings(IConfiguration configuration)
    {
        try
        {
            var settings = configuration.GetSection(Section).Get<BuildSettings>() ?? new BuildSettings();
            BuildConfig.Configure(settings);
            return settings;
        }
        catch (Exception exception) when (exception is ArgumentException or InvalidOperationException)
        {
            throw new UsageException($"the {Section} settings cannot be used: {exception.Message}");
        }
    }
}

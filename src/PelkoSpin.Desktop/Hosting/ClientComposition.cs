using Microsoft.Extensions.Configuration;
using PelkoSpin.Desktop.Http;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>
/// The app's own client services: the build settings from configuration, the HTTP client and the picture
/// downloads, and the offerwall's user id until an offerwall network takes it over.
/// </summary>
public static class ClientComposition
{
    public static void Register(CompositionContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var settings = context.Configuration.GetSection(BuildSettings.SectionName).Get<BuildSettings>() ?? new BuildSettings();
        BuildConfig.Configure(settings);
        var services = context.Game.Services;
        services.Register<IWebRequests>(context.Own(HttpWebRequests.FromSettings(settings)));
        services.Register<IImageDownloads>(context.Own(new HttpImageDownloads(TimeSpan.FromSeconds(settings.HttpTimeoutSeconds))));
        if (services.TryGet<IOfferwallUser>() is null)
        {
            services.Register<IOfferwallUser>(new OfferwallUserId());
        }
    }

    /// <summary>Keeps the user id the login hands the offerwall, for the offerwall network to read.</summary>
    private sealed class OfferwallUserId : IOfferwallUser
    {
        public string? UserId { get; private set; }

        public void SetUserId(string userId) => UserId = userId;
    }
}

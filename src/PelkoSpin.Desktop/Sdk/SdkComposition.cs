using Microsoft.Extensions.Logging;
using PelkoSpin.Ads;
using PelkoSpin.Desktop.Device;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Engine;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;

namespace PelkoSpin.Desktop.Sdk;

/// <summary>
/// Puts the simulated SDKs under the app: the analytics file in the device folder, the video, banner and
/// popup-banner networks, and the offerwall, which credits completed tasks to the backend.
/// </summary>
public static class SdkComposition
{
    /// <summary>The backend setting that holds the key offerwall credits are signed with.</summary>
    public const string OfferwallKeySetting = BackendComposition.BackendSection + ":Offerwall:SharedKey";

    public static void Register(CompositionContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var game = context.Game;
        var services = game.Services;
        var log = context.Logs.CreateLogger("PelkoSpin.Sdk");
        var settings = SdkSettings.From(context.Configuration);
        if (context.Settings.Repeatable)
        {
            settings = settings with { Seed = settings.Seed ?? RepeatableRunSettings.Seed };
        }

        var runtime = new SdkRuntime(game, settings, log);
        var ui = new UiFactory(services.Get<ContentStore>());
        var foreground = services.Get<Foreground>();
        var toasts = services.Get<INativeToast>();

        var analytics = context.Own(new AnalyticsFile(Path.Combine(context.Settings.DeviceDirectory, AnalyticsFile.FileName), context.Clock, log));
        services.Register<IAnalytics>(analytics);
        services.Register<IFirebaseEvent>(new FirebaseEvent(analytics));
        services.Register<IVideoAdNetwork>(new VideoAdNetwork(runtime, ui, foreground));
        services.Register<IBannerAdNetwork>(new BottomBannerNetwork(runtime, ui, toasts));
        services.Register<IPopupBannerNetwork>(new PopupBannerNetwork(runtime, ui, toasts));

        var backend = new HttpClient { BaseAddress = new Uri(services.Get<BackendAddress>().Origin), Timeout = TimeSpan.FromSeconds(15) };
        var offerwall = context.Own(new OfferwallNetwork(runtime, ui, foreground, backend, OfferwallKey(context)));
        services.Register<IOfferwallNetwork>(offerwall);
        services.Register<IOfferwallUser>(offerwall);
    }

    /// <summary>The configured key; for the embedded backend, the one kept in the device folder when none is configured.</summary>
    private static string? OfferwallKey(CompositionContext context)
    {
        var configured = context.Configuration[OfferwallKeySetting];
        if (!string.IsNullOrWhiteSpace(configured))
        {
            return configured;
        }

        return context.Settings.Backend is null
            ? EmbeddedSecrets.LoadOrCreateOfferwallKey(BackendComposition.EmbeddedDataDirectory(context.Settings))
            : null;
    }
}

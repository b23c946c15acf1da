using Microsoft.Extensions.Logging;
using PelkoSpin.Api;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Desktop.Http;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;

namespace PelkoSpin.Desktop.Device;

/// <summary>
/// Puts the simulated phone under the app: its profile folder, its screens, the app's platform services,
/// and the app's HTTP clients, which it routes through its airplane-mode switch.
/// </summary>
public static class DeviceComposition
{
    public static PhoneDevice Register(CompositionContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var game = context.Game;
        var device = context.Own(new PhoneDevice(
            game,
            new UiFactory(game.Services.Get<ContentStore>()),
            new DeviceProfile(context.Settings.DeviceDirectory),
            DeviceOptions.From(context.Configuration),
            context.Settings.Editor,
            new Uri(game.Services.Get<BackendAddress>().Origin),
            context.Logs));
        device.RegisterServices(game.Services);

        // The app's own connections go through the phone's radio, so airplane mode cuts them as well.
        var timeout = TimeSpan.FromSeconds(BuildConfig.Settings.HttpTimeoutSeconds);
        var webRequests = context.Own(HttpWebRequests.FromSettings(BuildConfig.Settings, device.CreateHttpHandler(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })));
        game.Services.Register<IWebRequests>(webRequests);

        // The login may go out as soon as the device is verified, before the game scene that makes it is built.
        game.Services.Register(new RequestsAhead(webRequests));
        game.Services.Register<IImageDownloads>(context.Own(new HttpImageDownloads(
            timeout,
            context.Logs.CreateLogger("PelkoSpin.Pictures"),
            device.CreateHttpHandler(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) }),
            BuildConfig.Settings.MaxPicturePixels)));
        return device;
    }
}

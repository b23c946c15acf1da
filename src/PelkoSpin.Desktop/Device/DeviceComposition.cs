using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Engine;
using PelkoSpin.Scenes;

namespace PelkoSpin.Desktop.Device;

/// <summary>Puts the simulated phone under the app: its profile folder, its screens and the app's platform services.</summary>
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
        return device;
    }
}

using PelkoSpin.Engine;
using PelkoSpin.Platform;

namespace PelkoSpin.Startup;

/// <summary>Adds the start-up services to a game whose platform services are registered already.</summary>
public static class StartupServices
{
    /// <summary>Registers <see cref="AndroidBridge"/>, <see cref="GameUtil"/> and the authored <see cref="StartupContent"/>.</summary>
    public static void Register(ServiceRegistry services, ContentStore content)
    {
        ArgumentNullException.ThrowIfNull(services);
        var android = new AndroidBridge(services.Get<IPackageManager>(), services.Get<IExternalStorage>());
        services.Register(android);
        services.Register(new GameUtil(
            services.Get<IAppInfo>(),
            services.Get<IPackageIdentity>(),
            android,
            services.Get<IPermissions>(),
            services.Get<IPreferences>(),
            services.Get<IReachability>(),
            services.Get<IUrlOpener>(),
            services.Get<ILog>()));
        services.Register(StartupContent.Load(content));
    }
}

using System.Collections.Concurrent;

namespace PelkoSpin.Engine;

/// <summary>
/// Typed registry of the services a game's components reach (platform bridges, clients, settings).
/// The composition root fills it before the first scene loads; a few are made on first use. A scene built
/// ahead on a worker thread reads it while the game's thread may register one, hence a concurrent map.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly ConcurrentDictionary<Type, object> services = new();

    public void Register<T>(T service)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        services[typeof(T)] = service;
    }

    public T Get<T>()
        where T : class
        => TryGet<T>() ?? throw new InvalidOperationException($"No service of type {typeof(T).Name} is registered.");

    public T? TryGet<T>()
        where T : class
        => services.TryGetValue(typeof(T), out var service) ? (T)service : null;
}

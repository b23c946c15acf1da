using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>
/// What each part of the composition receives: the game whose services it fills, the settings and the
/// logs. Whatever a part creates that must be released at exit it hands to <see cref="Own"/>.
/// </summary>
public sealed class CompositionContext : IDisposable
{
    private readonly List<IDisposable> owned = new();

    public CompositionContext(Game game, ProgramSettings settings, IConfiguration configuration, ILoggerFactory logs, TimeProvider? clock = null)
    {
        Clock = clock ?? TimeProvider.System;
        Game = game ?? throw new ArgumentNullException(nameof(game));
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        Configuration = configuration ?? throw new ArgumentNullException(nameof(configuration));
        Logs = logs ?? throw new ArgumentNullException(nameof(logs));
    }

    public Game Game { get; }

    public ProgramSettings Settings { get; }

    /// <summary>The settings, including what earlier parts of the composition laid over them.</summary>
    public IConfiguration Configuration { get; private set; }

    public ILoggerFactory Logs { get; }

    /// <summary>The wall clock the program's parts read (the system's, or a repeatable run's that follows game time).</summary>
    public TimeProvider Clock { get; }

    /// <summary>Lays <paramref name="settings"/> over the configuration for every part composed after this call.</summary>
    public void Overlay(IReadOnlyDictionary<string, string?> settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Configuration = new ConfigurationBuilder()
            .AddConfiguration(Configuration, shouldDisposeConfiguration: false)
            .AddInMemoryCollection(settings)
            .Build();
    }

    /// <summary>Releases <paramref name="resource"/> when the program ends, after everything created later.</summary>
    public T Own<T>(T resource)
        where T : IDisposable
    {
        owned.Add(resource);
        return resource;
    }

    /// <summary>Releases what was handed over, newest first; one failure does not keep the others held.</summary>
    public void Dispose()
    {
        var log = Logs.CreateLogger<CompositionContext>();
        for (var i = owned.Count - 1; i >= 0; i--)
        {
            try
            {
                owned[i].Dispose();
            }
            catch (Exception exception)
            {
                log.LogError(exception, "Releasing {Resource} failed", owned[i].GetType().Name);
            }
        }

        owned.Clear();
    }
}

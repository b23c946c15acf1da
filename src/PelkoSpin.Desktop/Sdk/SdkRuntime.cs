using Microsoft.Extensions.Logging;
using PelkoSpin.Engine;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Sdk;

/// <summary>
/// What the simulated networks share: the random draws, real time (which runs on while the app is in the
/// background), and one queue through which every callback reaches the app on the main thread in a later
/// frame, never inside the call that caused it. A callback that throws is logged and the others still run.
/// </summary>
public sealed class SdkRuntime
{
    private readonly Random random;
    private readonly ILogger log;
    private readonly List<ISimulatedNetwork> networks = [];
    private List<Action> pending = [];
    private List<Action> running = [];

    public SdkRuntime(Game game, SdkSettings settings, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(settings);
        Game = game;
        Settings = settings;
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        random = settings.Seed is { } seed ? new Random(seed) : new Random();
        game.SystemLayer.CreateObject("SdkRuntime").AddComponent(new Ticker(this));
    }

    public Game Game { get; }

    public SdkSettings Settings { get; }

    public ILogger Log => log;

    /// <summary>Seconds of real time since the program started.</summary>
    public double Now => Game.Time.Realtime;

    /// <summary>What an advert that cannot load for want of a network says.</summary>
    public const string NoNetwork = "No network connection";

    /// <summary>The phone is offline (airplane mode, no network): nothing can be fetched, as for a real network's SDK.</summary>
    public bool Offline => Game.Services.TryGet<IReachability>()?.InternetReachability == NetworkReachability.NotReachable;

    /// <summary>True with the chance <paramref name="rate"/>.</summary>
    public bool Fails(double rate) => rate > 0 && (rate >= 1 || random.NextDouble() < rate);

    public int Next(int maxExclusive) => random.Next(maxExclusive);

    /// <summary>Delivers <paramref name="callback"/> in a later frame.</summary>
    public void Post(Action callback)
    {
        pending.Add(callback ?? throw new ArgumentNullException(nameof(callback)));
        Game.RequestStep(0);
    }

    public void Add(ISimulatedNetwork network) => networks.Add(network);

    private void Tick()
    {
        var now = Now;
        var kept = 0;
        for (var i = 0; i < networks.Count; i++)
        {
            var network = networks[i];
            if (network.Tick(now))
            {
                networks[kept++] = network;
            }
        }

        networks.RemoveRange(kept, networks.Count - kept);

        if (pending.Count == 0)
        {
            return;
        }

        (running, pending) = (pending, running);
        foreach (var callback in running)
        {
            try
            {
                callback();
            }
            catch (Exception exception)
            {
                log.LogError(exception, "An ad network callback failed");
            }
        }

        running.Clear();
    }

    private sealed class Ticker(SdkRuntime runtime) : Component
    {
        protected override void Update() => runtime.Tick();
    }
}

/// <summary>A simulated network (or one of its adverts) that does timed work each frame.</summary>
public interface ISimulatedNetwork
{
    /// <summary>Does what is due at <paramref name="now"/>; false when it is done for good.</summary>
    bool Tick(double now);
}

using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.Scenes;
using EngineGame = PelkoSpin.Engine.Game;

namespace PelkoSpin.Tests.GameSession;

/// <summary>
/// Class-wide state of the game screen (its events and the popup service) belongs to the thread that runs
/// a game; tests that use it run in this collection, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameScreenCollection
{
    public const string Name = "Game screen";
}

/// <summary>The real game scene on the virtual clock, built from the repository's content folder.</summary>
internal sealed class GameSceneFixture
{
    public const float Frame = 1f / 60f;

    public GameSceneFixture(Action<EngineGame>? services = null)
    {
        Game = new EngineGame();
        Game.ExceptionReported += (exception, where) => Errors.Add($"{where}: {exception}");
        services?.Invoke(Game);
        var content = ContentStore.Locate();
        var builder = new GameScene(new UiFactory(content));
        Game.Scenes.Register(GameScene.Name, builder.Build);
        Scene = Game.Scenes.LoadSceneImmediate(GameScene.Name);
    }

    public EngineGame Game { get; }

    public Scene Scene { get; }

    public List<string> Errors { get; } = [];

    public GameController Hub => Scene.FindWithTag("GameController")!.GetComponent<GameController>()!;

    public T Find<T>(string name)
        where T : class
        => Named(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}.");

    /// <summary>An object by name, also an inactive one.</summary>
    public GameObject Named(string name)
        => Scene.AllObjects().FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException($"No object '{name}'.");

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Game.Step(Frame);
        }
    }

    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / Frame));
}

/// <summary>A spin cycle that only reports whether a spin runs, and records what it is handed.</summary>
internal sealed class FakeSpinController : ISpinController
{
    public bool SpinStarted { get; set; }

    public List<string> Calls { get; } = [];

    public void UpdateSpins(int spins) => Calls.Add($"UpdateSpins({spins})");

    public void ShowRating(bool showRating) => Calls.Add($"ShowRating({showRating})");
}

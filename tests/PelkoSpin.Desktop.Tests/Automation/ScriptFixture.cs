using PelkoSpin.Desktop.Automation;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Tests.Automation;

/// <summary>A headless game on the virtual clock showing the placeholder scene, and a script runner over it.</summary>
internal sealed class ScriptFixture
{
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();

    public ScriptFixture(Action<Scene>? extra = null)
    {
        Game = new Game();
        Game.ExceptionReported += (exception, where) => throw new InvalidOperationException($"unexpected error in {where}", exception);
        Game.Scenes.Register(PlaceholderScene.Name, scene =>
        {
            PlaceholderScene.Build(scene);
            extra?.Invoke(scene);
        });
        Game.Scenes.LoadSceneImmediate(PlaceholderScene.Name);
        Host = new HeadlessHost(Game);
    }

    public Game Game { get; }

    public HeadlessHost Host { get; }

    public string Output => output.ToString();

    public string Errors => errors.ToString();

    public int Run(params string[] lines)
        => new ScriptRunner(Host, output, errors).Run(new StringReader(string.Join('\n', lines)));

    public GameObject Object(string name) => Game.Scenes.ActiveScene!.FindByName(name) ?? throw new InvalidOperationException(name);
}

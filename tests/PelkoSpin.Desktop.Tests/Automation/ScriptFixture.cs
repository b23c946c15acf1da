/*
 * Holds a headless test game that shows the placeholder scene and runs script lines against it.
 * Output and errors gather in two writers that live as long as the fixture, so a second run adds
 * to the text of the first.
 */
using PelkoSpin.Desktop.Automation;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Engine;
using PelkoSpin.Testing;

namespace PelkoSpin.Desktop.Tests.Automation;

/// <summary>A headless game on the virtual clock showing the placeholder scene, and a script runner over it.</summary>
internal sealed class ScriptFixture
{
    private readonly StringWriter output = new();
    private readonly StringWriter errors = new();

    private readonly TestGame test = new(failOnError: true);

    /// <summary>
    /// The extra widgets are created after the placeholder's own, which a test can use to lay one
    /// on top.
    /// </summary>
    public ScriptFixture(Action<Scene>? extra = null)
        => test.Load(scene =>
        {
            PlaceholderScene.Build(scene);
            extra?.Invoke(scene);
        }, PlaceholderScene.Name);

    public Game Game => test.Game;

    public IGameHost Host => test;

    public string Output => output.ToString();

    public string Errors => errors.ToString();

    /// <summary>
    /// Each call makes a new runner over the same game.
    /// </summary>
    public int Run(params string[] lines)
        => new ScriptRunner(Host, output, errors).Run(new StringReader(string.Join('\n', lines)));

    public GameObject Object(string name) => Game.Scenes.ActiveScene!.FindByName(name) ?? throw new InvalidOperationException(name);
}

/*
 * Drives engine tests without a real clock: NewScene loads the scene a test builds and hands back
 * its game, and Frames then steps that game by a fixed time per frame. Recorder components placed
 * in the scene write their hook calls to a list, which tests compare with the expected order.
 */
using PelkoSpin.Engine;
using PelkoSpin.Testing;

namespace PelkoSpin.Engine.Tests;

/// <summary>A game on the virtual clock with one registered scene built by the test.</summary>
internal static class EngineFixture
{
    public const float Frame = TestGame.Frame;

    public static (Game Game, Scene Scene) NewScene(Action<Scene> build)
    {
        // Asks TestGame to fail on errors, so tests that expect a reported exception create a
        // plain Game instead.
        var test = new TestGame(failOnError: true);
        var scene = test.Load(build);
        return (test.Game, scene);
    }

    public static void Frames(this Game game, int count)
    {
        for (var i = 0; i < count; i++)
        {
            game.Step(Frame);
        }
    }
}

/// <summary>Records every hook it receives into a shared log.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Recorders given the same list interleave their entries in call order, and Label tells them
    /// apart.
    /// </summary>
    public List<string> Log { get; set; } = new();

    public string Label { get; set; } = "r";

    protected override void Awake() => Log.Add($"{Label}.Awake");

    protected override void OnEnable() => Log.Add($"{Label}.OnEnable");

    protected override void Start() => Log.Add($"{Label}.Start");

    protected override void Update() => Log.Add($"{Label}.Update");

    protected override void FixedUpdate() => Log.Add($"{Label}.FixedUpdate");

    protected override void LateUpdate() => Log.Add($"{Label}.LateUpdate");

    protected override void OnDisable() => Log.Add($"{Label}.OnDisable");

    protected override void OnDestroy() => Log.Add($"{Label}.OnDestroy");

    /// <summary>
    /// A bool formats with a capital, so pausing logs "r.Pause(True)".
    /// </summary>
    protected override void OnApplicationPause(bool paused) => Log.Add($"{Label}.Pause({paused})");

    protected override void OnApplicationFocus(bool focused) => Log.Add($"{Label}.Focus({focused})");
}

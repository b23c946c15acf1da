using System.Numerics;
using BenchmarkDotNet.Attributes;
using PelkoSpin.Engine;

namespace PelkoSpin.Bench;

/// <summary>
/// One headless frame while a coin and confetti burst is flying (the win moment), beside the same frame
/// with nothing flying as the reference. Reports time and bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private static readonly Color[] Palette = [new(1f, 0.8f, 0.2f), new(0.9f, 0.2f, 0.4f), new(0.3f, 0.7f, 1f)];
    private Game game = null!;
    private Particles burst = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new Game();
        game.Scenes.Register("Bench", scene =>
        {
            var root = scene.CreateObject("Burst");
            root.Transform.Stretch();
            burst = root.AddComponent<Particles>();
        });
        game.Scenes.LoadSceneImmediate("Bench");
        game.Step(1f / 60f);
    }

    [Benchmark(Baseline = true)]
    public void IdleFrame()
    {
        burst.Clear();
        game.Step(1f / 60f);
    }

    [Benchmark]
    public void FrameWithBurst()
    {
        if (burst.Count < 100)
        {
            burst.Burst(160, Vector2.Zero, 700f, 1.6f, new Vector2(10f, 6f), Palette);
        }

        game.Step(1f / 60f);
    }
}

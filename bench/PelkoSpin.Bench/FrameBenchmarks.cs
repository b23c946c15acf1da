using System.Numerics;
using BenchmarkDotNet.Attributes;
using PelkoSpin.Engine;

namespace PelkoSpin.Bench;

/// <summary>
/// One headless frame of a screen shaped like the game's: a turning wheel of twelve sector colliders
/// under a pointer, labels, buttons and a running task. Reports time and bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private Game game = null!;

    [GlobalSetup]
    public void Setup()
    {
        game = new Game();
        game.Scenes.Register("Bench", Build);
        game.Scenes.LoadSceneImmediate("Bench");
        for (var i = 0; i < 120; i++)
        {
            game.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void Frame() => game.Step(1f / 60f);

    private static void Build(Scene scene)
    {
        var root = scene.CreateObject("Canvas");
        root.Transform.Stretch();
        var wheel = root.CreateChild("Wheel");
        wheel.Transform.Size = new Vector2(440, 440);
        wheel.AddComponent<Turner>();
        for (var i = 0; i < 12; i++)
        {
            var sector = wheel.CreateChild($"Sector{i}");
            sector.Transform.LocalRotation = i * 30f;
            var image = sector.AddComponent<Image>();
            image.Type = ImageType.Filled;
            image.FillAmount = 1f / 12f;
            sector.AddComponent<PolygonCollider2D>().SetPoints([new(0, 0), new(-57, -212), new(57, -212)]);
            var label = sector.CreateChild("Label");
            label.AddComponent<Text>().Content = (i * 10).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        var pointer = root.CreateChild("Pointer");
        pointer.Transform.LocalPosition = new Vector2(0, -215);
        pointer.AddComponent<CircleCollider2D>().Radius = 6f;
        for (var i = 0; i < 40; i++)
        {
            var button = root.CreateChild($"Button{i}");
            button.Transform.SetRect(10 + (i % 4 * 130), 700 + (i / 4 * 20), 120, 18);
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            button.CreateChild("Label").AddComponent<Text>().Content = "Button";
        }
    }

    private sealed class Turner : Component
    {
        private readonly WaitForSecondsRealtime wait = new(0.01f);

        protected override void Start() => StartCoroutine(Blink());

        protected override void FixedUpdate() => Transform.LocalRotation -= 3f;

        private System.Collections.IEnumerator Blink()
        {
            while (true)
            {
                yield return wait;
            }
        }
    }
}

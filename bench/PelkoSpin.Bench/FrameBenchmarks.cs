/*
 * Builds one synthetic scene and measures stepping it, with and without the draw-list walk. Setup
 * registers the scene, loads it and warms it up before measurement; both benchmarks then advance
 * the same Game by one sixtieth of a second per call. FrameWithDrawList hands Step a callback that
 * updates the lists of the active scene and the system layer and reads what drawing each visible
 * item would need.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using PelkoSpin.Engine;

namespace PelkoSpin.Bench;

/// <summary>
/// One headless frame of a screen shaped like the game's: a turning wheel of twelve sector colliders
/// under a pointer, labels, buttons and a running task; alone, and with what a window's frame adds on
/// the processor before any drawing call: the draw lists brought up to date and walked, each visible
/// item's tint and placement worked out. Reports time and bytes allocated per frame.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private readonly DrawList activeList = new();
    private readonly DrawList systemList = new();
    private Game game = null!;
    private Action walkDrawLists = null!;
    /// <summary>
    /// Accumulates values from the walk and is returned by the benchmark, so the JIT cannot discard
    /// the reads as unused.
    /// </summary>
    private float checksum;

    [GlobalSetup]
    public void Setup()
    {
        game = new Game();
        game.Scenes.Register("Bench", Build);
        game.Scenes.LoadSceneImmediate("Bench");
        // Converted to a delegate once; doing it in the benchmark would add an allocation to each
        // measured frame.
        walkDrawLists = WalkDrawLists;
        // 120 steps of 1/60 s make two simulated seconds, so start-up work and first-time
        // allocations fall outside the measurement.
        for (var i = 0; i < 120; i++)
        {
            game.Step(1f / 60f);
        }
    }

    [Benchmark(Baseline = true)]
    public void Frame() => game.Step(1f / 60f);

    [Benchmark]
    public float FrameWithDrawList()
    {
        game.Step(1f / 60f, walkDrawLists);
        return checksum;
    }

    private void WalkDrawLists()
    {
        if (game.Scenes.ActiveScene is { } active)
        {
            Walk(activeList.Update(active));
        }

        Walk(systemList.Update(game.SystemLayer));
    }

    private void Walk(IReadOnlyList<DrawItem> items)
    {
        // Indexing avoids the enumerator that foreach over the interface could allocate.
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!DrawList.IsVisible(item))
            {
                continue;
            }

            var tint = item.TintSource?.CurrentTint ?? Color.White;
            var placement = item.Graphic.Transform.LocalToWorld;
            var clip = item.Clip is { } mask ? mask.ScreenBounds().Width : 0f;
            checksum += tint.A + placement.M31 + clip;
        }
    }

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
            // A triangle 212 high and 57 to each side spans about 15 degrees either way (57 / 212
            // = 0.27), so twelve of them, turned 30 degrees apart, close the circle.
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
            // Four columns filled row by row by integer division: button 5 lands at x = 10 + 130 =
            // 140, y = 700 + 20 = 720.
            button.Transform.SetRect(10 + (i % 4 * 130), 700 + (i / 4 * 20), 120, 18);
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            button.CreateChild("Label").AddComponent<Text>().Content = "Button";
        }
    }

    private sealed class Turner : Component
    {
        /// <summary>
        /// One instance is yielded again and again, so the coroutine allocates no new wait per
        /// turn.
        /// </summary>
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

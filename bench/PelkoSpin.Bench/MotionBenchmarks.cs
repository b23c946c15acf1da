using System.Numerics;
using BenchmarkDotNet.Attributes;
using PelkoSpin.Engine;
using PelkoSpin.UI;

namespace PelkoSpin.Bench;

/// <summary>
/// One headless frame while the game's motion runs without a pause: a popup popping in and out with its
/// dim, a grant's "+N" and coins flying into a bouncing counter, SPIN dipping, the pointer kicking and the
/// locked chest shaking, each started again as it ends, with the draw lists walked (group fades
/// included) as a window's frame does. Reports time and bytes allocated per frame, beside a frame of the
/// same screen standing still.
/// </summary>
[MemoryDiagnoser]
public class MotionBenchmarks
{
    private readonly DrawList activeList = new();
    private Game still = null!;
    private Game moving = null!;
    private Action walkStill = null!;
    private Action walkMoving = null!;
    private float checksum;

    [GlobalSetup]
    public void Setup()
    {
        still = NewGame(animate: false);
        moving = NewGame(animate: true);
        walkStill = () => Walk(still);
        walkMoving = () => Walk(moving);
    }

    [Benchmark(Baseline = true)]
    public float StillFrame()
    {
        still.Step(1f / 60f, walkStill);
        return checksum;
    }

    [Benchmark]
    public float MovingFrame()
    {
        moving.Step(1f / 60f, walkMoving);
        return checksum;
    }

    private static Game NewGame(bool animate)
    {
        var game = new Game();
        game.Scenes.Register("Motion", scene => Build(scene, animate));
        game.Scenes.LoadSceneImmediate("Motion");

        // Past the first run of every motion, so that what is measured is the steady state.
        for (var i = 0; i < 240; i++)
        {
            game.Step(1f / 60f);
        }

        return game;
    }

    private static void Build(Scene scene, bool animate)
    {
        var screen = scene.CreateObject("Screen");
        screen.Transform.Stretch();
        var counter = Box(screen, "Counter", 20, 126, 190, 66);
        var label = counter.CreateChild("Count").AddComponent<Text>();
        label.Content = "7";
        var spin = Box(screen, "Spin", 170, 688, 200, 96);
        spin.AddComponent<Button>();
        var breathing = spin.AddComponent<Breathing>();
        var chest = Box(screen, "Chest", 24, 746, 140, 108);
        var shake = chest.AddComponent<Shake>();
        var pointer = Box(screen, "Pointer", 238, 190, 64, 82);
        var flick = pointer.AddComponent<PointerFlick>();

        var canvas = scene.CreateObject("Popup");
        canvas.Transform.Stretch();
        canvas.AddComponent<Image>();
        var dialog = Box(canvas, "Dialog", 30, 200, 480, 560);
        dialog.CreateChild("Title").AddComponent<Text>().Content = "CONGRATULATIONS!";
        var motion = canvas.AddComponent(new PopupMotion { Group = canvas.AddComponent<CanvasGroup>(), Dialog = dialog });

        var layer = scene.CreateObject("Moment");
        layer.Transform.Stretch();
        var plus = layer.CreateChild("Plus").AddComponent<Text>();
        var moment = layer.AddComponent(new RewardMoment { Label = plus, Counter = counter.Transform, Target = Box(counter, "Icon", 12, 13, 40, 40).Transform, DefaultSource = new Vector2(270, 440) });
        for (var i = 0; i < 8; i++)
        {
            var coin = layer.CreateChild("Coin" + i).AddComponent<Image>();
            coin.Transform.Size = new Vector2(44, 44);
            moment.Coins.Add(coin);
        }

        if (animate)
        {
            screen.AddComponent(new Driver(motion, moment, breathing, shake, flick));
        }
    }

    private static GameObject Box(GameObject parent, string name, float x, float y, float width, float height)
    {
        var node = parent.CreateChild(name);
        node.Transform.SetRect(x, y, width, height);
        node.AddComponent<Image>();
        return node;
    }

    private void Walk(Game game)
    {
        if (game.Scenes.ActiveScene is not { } active)
        {
            return;
        }

        var items = activeList.Update(active);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!DrawList.IsVisible(item))
            {
                continue;
            }

            var tint = item.TintSource?.CurrentTint ?? Color.White;
            checksum += (tint.A * item.Alpha) + item.Graphic.Transform.LocalToWorld.M31;
        }
    }

    /// <summary>Starts each motion again as soon as it has ended.</summary>
    private sealed class Driver(PopupMotion popup, RewardMoment moment, Breathing breathing, Shake shake, PointerFlick flick) : Component
    {
        private readonly Action closed = static () => { };
        private float clock;

        protected override void Update()
        {
            clock += Time.UnscaledDeltaTime;
            if (!moment.IsPlaying)
            {
                moment.Play(3, null);
            }

            if (!shake.IsShaking)
            {
                shake.Play();
            }

            if (popup.Shown >= 1f)
            {
                popup.Close(closed);
            }
            else if (!popup.GameObject.ActiveSelf)
            {
                popup.Open();
            }

            if (clock >= 0.12f)
            {
                clock = 0f;
                flick.Flick();
                breathing.Press();
            }
        }
    }
}

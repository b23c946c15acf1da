/*
 * Checks how a Breathing component scales a Button: the range and stepping of the idle motion, the
 * dip after a press, and the rest at full size when the button is locked or no spins are left. The
 * first two tests build a one-object scene, load it at once and step the engine by hand at a
 * sixtieth of a second, reading the scale after each step. The third drives the game's own screen
 * through a rig, so it also covers tint and taps.
 */
using PelkoSpin.Engine;
using PelkoSpin.UI;
using EngineGame = PelkoSpin.Engine.Game;

namespace PelkoSpin.Tests.UI;

public sealed class BreathingTests
{
    [Fact]
    public void An_idle_button_breathes_within_its_depth_and_a_locked_one_rests_at_its_size()
    {
        var game = new EngineGame();
        // Both variables are filled by the scene callback, which runs when the scene is loaded;
        // hence the nullable types and the later "!".
        Breathing? breathing = null;
        Button? button = null;
        game.Scenes.Register("B", scene =>
        {
            var obj = scene.CreateObject("Spin");
            button = obj.AddComponent<Button>();
            breathing = obj.AddComponent<Breathing>();
            breathing.Depth = 0.05f;
        });
        game.Scenes.LoadSceneImmediate("B");
        var scales = new List<float>();

        for (var i = 0; i < 120; i++)
        {
            game.Step(1f / 60f);
            scales.Add(breathing!.Transform.LocalScale.X);
        }

        // Both ends are bounded on both sides: over 120 frames (two seconds) the scale must come
        // close to 1 and to 1 + Depth = 1.05, so a button that barely moves fails too.
        Assert.InRange(scales.Min(), 1f, 1.005f);
        Assert.InRange(scales.Max(), 1.045f, 1.05f);

        button!.Interactable = false;
        game.Step(1f / 60f);
        Assert.Equal(1f, breathing!.Transform.LocalScale.X);
    }

    [Fact]
    public void The_breath_changes_the_scale_in_steps_that_leave_frames_unchanged_while_a_press_dips_every_frame()
    {
        var game = new EngineGame();
        Breathing? breathing = null;
        game.Scenes.Register("B", scene =>
        {
            var obj = scene.CreateObject("Spin");
            obj.AddComponent<Button>();
            breathing = obj.AddComponent<Breathing>();
        });
        game.Scenes.LoadSceneImmediate("B");
        // Converts the step time to whole frames at 60 per second; a step of 0.05 seconds, for
        // example, would be 3 frames.
        var framesPerStep = (int)MathF.Round(Breathing.BreathStepSeconds * 60f);
        var changedAt = new List<int>();
        // NaN differs from every number, so frame 0 is always recorded as a change.
        var last = float.NaN;
        for (var i = 0; i < 120; i++)
        {
            game.Step(1f / 60f);
            var scale = breathing!.Transform.LocalScale.X;
            if (scale != last)
            {
                changedAt.Add(i);
            }

            last = scale;
        }

        Assert.True(changedAt.Count >= (120 / framesPerStep) - 1, $"the breath goes on ({changedAt.Count} changes)");
        // Pairs each change with the next one; an equal gap everywhere proves that the scale holds
        // still between steps.
        Assert.All(changedAt.Zip(changedAt.Skip(1)), pair => Assert.Equal(framesPerStep, pair.Second - pair.First));

        breathing!.Press();
        var pressed = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            game.Step(1f / 60f);
            pressed.Add(breathing.Transform.LocalScale.X);
        }

        Assert.True(pressed[0] < 0.95f, "a press dips on the next frame");
        Assert.All(pressed.Zip(pressed.Skip(1)), pair => Assert.True(pair.Second > pair.First, "the dip springs back every frame"));
    }

    [Fact]
    public void With_no_spins_left_spin_is_dimmed_and_still_but_still_answers_a_tap_and_spins_bring_it_back()
    {
        using var rig = new GameSession.GameScreen();
        rig.LoggedIn(spins: 0);
        var button = rig.SpinButton;
        var spin = button.GameObject;
        var scales = new List<float>();
        for (var i = 0; i < 100; i++)
        {
            rig.Frames(1);
            scales.Add(spin.Transform.LocalScale.X);
        }

        var pill = spin.GetComponent<Image>()!;
        var label = spin.GetComponentsInChildren<Text>().Single();
        Assert.Equal(SpinButtonLook.OutOfSpinsTint, pill.Color);
        // The label's own colour has to cancel the button's tint, so the text stays white while
        // the pill is dimmed.
        Assert.Equal(Color.White, label.Color.Multiply(button.CurrentTint));
        Assert.All(scales, scale => Assert.Equal(1f, scale));
        rig.Tap("SpinButton");
        Assert.NotEmpty(rig.Popup.Shown);

        rig.LoggedIn(spins: 4);
        rig.Frames(60);
        Assert.Equal(Color.White, pill.Color);
        Assert.True(spin.Transform.LocalScale.X > 1f, "SPIN breathes again");
    }
}

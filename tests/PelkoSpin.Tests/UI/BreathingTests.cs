/*
 * Samples the horizontal scale of a Breathing button over two simulated seconds, then locks the
 * button and expects its normal size on the very next frame.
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

        // With a depth of 0.05 the scale may run from 1 to 1.05. Both extremes must come within
        // 0.005 of those ends, so a motion that is too shallow fails as well.
        Assert.InRange(scales.Min(), 1f, 1.005f);
        Assert.InRange(scales.Max(), 1.045f, 1.05f);

        button!.Interactable = false;
        game.Step(1f / 60f);
        Assert.Equal(1f, breathing!.Transform.LocalScale.X);
    }
}

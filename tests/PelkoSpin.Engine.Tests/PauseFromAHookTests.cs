/*
 * Checks what happens when a component pauses the game from inside its own Update, in the middle
 * of a frame.
 */
namespace PelkoSpin.Engine.Tests;

public sealed class PauseFromAHookTests
{
    [Fact]
    public void A_per_frame_hook_that_sends_the_app_to_the_background_leaves_the_frame_running()
    {
        var log = new List<string>();
        var leaver = new Leaver();
        var (game, _) = EngineFixture.NewScene(scene =>
        {
            scene.CreateObject("leaver").AddComponent(leaver);
            scene.CreateObject("b").AddComponent(new Recorder { Log = log, Label = "b" });
        });
        game.Frames(1);
        log.Clear();

        leaver.Armed = true;
        game.Frames(1);

        Assert.True(game.IsPaused);
        // FixedUpdate ran before the pause. Focus and pause then reach b from within the leaver's
        // Update, and b's own Update and LateUpdate are skipped because the game is now paused.
        Assert.Equal(["b.FixedUpdate", "b.Focus(False)", "b.Pause(True)"], log);
    }

    /// <summary>Leaves the app from a per-frame hook once armed, as the device's home key does.</summary>
    private sealed class Leaver : Component
    {
        public bool Armed { get; set; }

        protected override void Update()
        {
            if (!Armed)
            {
                return;
            }

            // Disarmed first, so the app is left once per arming.
            Armed = false;
            Game.SetFocus(false);
            Game.SetPaused(true);
        }
    }
}

/*
 * Checks the order in which minimising, restoring and focus changes reach components as
 * OnApplicationFocus and OnApplicationPause. NewGame builds a game with one Listener that writes
 * its callbacks to a log. The tests feed plain booleans to GameWindowActivity, directly or through
 * WindowStateTracker, and compare the whole log, so a missing, extra or reordered callback fails.
 */
namespace PelkoSpin.Engine.Raylib.Tests;

public sealed class WindowActivityTests
{
    private sealed class Listener : Component
    {
        public List<string> Log { get; } = new();

        protected override void OnApplicationFocus(bool focused) => Log.Add(focused ? "focus" : "unfocus");

        protected override void OnApplicationPause(bool paused) => Log.Add(paused ? "pause" : "resume");
    }

    private static (Game Game, Listener Listener) NewGame()
    {
        var game = new Game();
        Listener? listener = null;
        // The builder runs during LoadSceneImmediate, which is why listener can be returned as
        // non-null below.
        game.Scenes.Register("Test", scene => listener = scene.CreateObject("Listener").AddComponent<Listener>());
        game.Scenes.LoadSceneImmediate("Test");
        game.Step(1f / 60f);
        return (game, listener!);
    }

    [Fact]
    public void Minimise_loses_focus_then_pauses_and_restore_gains_focus_then_resumes()
    {
        var (game, listener) = NewGame();
        var activity = new GameWindowActivity(game);

        activity.Minimized(true, focused: false);
        activity.Minimized(false, focused: true);

        Assert.Equal(["unfocus", "pause", "focus", "resume"], listener.Log);
        Assert.False(game.IsPaused);
    }

    [Fact]
    public void Restoring_without_focus_still_gains_focus_before_it_resumes_then_waits_for_the_focus()
    {
        var (game, listener) = NewGame();
        var activity = new GameWindowActivity(game);

        activity.Minimized(true, focused: false);
        // This one call adds "focus", "resume" and "unfocus"; the last "focus" in the log comes
        // from Focused(true).
        activity.Minimized(false, focused: false);
        activity.Focused(true);

        Assert.Equal(["unfocus", "pause", "focus", "resume", "unfocus", "focus"], listener.Log);
    }

    [Fact]
    public void Focus_changes_alone_do_not_pause()
    {
        var (game, listener) = NewGame();
        var activity = new GameWindowActivity(game);

        activity.Focused(false);
        activity.Focused(true);

        Assert.Equal(["unfocus", "focus"], listener.Log);
        Assert.False(game.IsPaused);
    }

    [Fact]
    public void Window_states_read_each_frame_become_one_change_each()
    {
        var (game, listener) = NewGame();
        var tracker = new WindowStateTracker(new GameWindowActivity(game));

        // Six updates give four entries: this one matches the starting state, the repeated states
        // add nothing, and minimising after the focus is already lost adds only "pause".
        tracker.Update(nowMinimized: false, nowFocused: true);
        tracker.Update(nowMinimized: false, nowFocused: false);
        tracker.Update(nowMinimized: true, nowFocused: false);
        tracker.Update(nowMinimized: true, nowFocused: false);
        tracker.Update(nowMinimized: false, nowFocused: true);
        tracker.Update(nowMinimized: false, nowFocused: true);

        Assert.Equal(["unfocus", "pause", "focus", "resume"], listener.Log);
    }
}

/*
 * Checks NextStepDue, which tells how many seconds remain until the game has something to do, or
 * positive infinity when no time is known. The tests put timed calls, coroutine waits or requested
 * steps on a component made by NewHost, run some frames and compare the answer. Time scale and
 * pause change it, and the soonest of several candidates wins. Work finished elsewhere has no due
 * time and is announced by the WorkFinished event instead.
 */
using System.Collections;
using PelkoSpin.Engine;

namespace PelkoSpin.Engine.Tests;

/// <summary>What the game knows is due, in real seconds from the start of the last frame, for a host that lets a still screen rest.</summary>
public class NextStepTests
{
    /// <summary>
    /// Six frames take 0.1 s. At scale 1 a 0.5 s wait has 0.4 s left; at scale 0.5 only 0.05 s of
    /// game time has passed, so 0.45 / 0.5 = 0.9 real seconds remain. A real-time wait ignores the
    /// scale, but a pause stops it as well. Waits for a frame or a condition have no known time and
    /// give infinity.
    /// </summary>
    [Theory]
    [InlineData("timed call", 1f, false, 0.4)]
    [InlineData("game-time wait", 1f, false, 0.4)]
    [InlineData("real-time wait", 1f, false, 0.4)]
    [InlineData("timed call", 0.5f, false, 0.9)]
    [InlineData("game-time wait", 0.5f, false, 0.9)]
    [InlineData("real-time wait", 0.5f, false, 0.4)]
    [InlineData("game-time wait", 0f, false, double.PositiveInfinity)]
    [InlineData("timed call", 1f, true, double.PositiveInfinity)]
    [InlineData("real-time wait", 1f, true, double.PositiveInfinity)]
    [InlineData("frame wait", 1f, false, double.PositiveInfinity)]
    [InlineData("condition", 1f, false, double.PositiveInfinity)]
    [InlineData("nothing", 1f, false, double.PositiveInfinity)]
    public void Timed_calls_and_tasks_are_due_in_real_seconds(string what, float timeScale, bool paused, double expected)
    {
        var (game, host) = NewHost();
        switch (what)
        {
            case "timed call":
                host.Invoke(() => { }, 0.5f);
                break;
            case "game-time wait":
                host.StartCoroutine(Wait(new WaitForSeconds(0.5f)));
                break;
            case "real-time wait":
                host.StartCoroutine(Wait(new WaitForSecondsRealtime(0.5f)));
                break;
            case "frame wait":
                host.StartCoroutine(Forever());
                break;
            case "condition":
                host.StartCoroutine(Wait(new WaitUntil(() => false)));
                break;
        }

        // Scale and pause are set before any frame runs, so they hold for the whole measured
        // stretch.
        game.Time.TimeScale = timeScale;
        game.SetPaused(paused);
        game.Frames(6);

        Assert.Equal(expected, game.NextStepDue(), 4);
    }

    [Fact]
    public void The_soonest_is_due_and_a_past_one_is_due_at_once()
    {
        var (game, host) = NewHost();
        host.Invoke(() => { }, 2f);
        host.StartCoroutine(Wait(new WaitForSeconds(1f)));
        game.Frames(6);
        // The 1 s wait has 0.9 s left after 0.1 s, which beats the 2 s call with 1.9 s left.
        Assert.Equal(0.9, game.NextStepDue(), 4);

        // A wait whose time has come resumes in the next frame.
        host.StartCoroutine(Wait(new WaitForSeconds(0f)));
        Assert.Equal(0, game.NextStepDue());
    }

    [Fact]
    public void A_step_asked_for_holds_for_the_frame_it_was_asked_in()
    {
        var (game, host) = NewHost();
        var asker = host.GameObject.AddComponent<Asker>();
        asker.Seconds = 0.05;
        asker.ThenSeconds = 0.2;
        game.Frames(1);

        // Of two asks in a frame, the sooner holds.
        Assert.Equal(0.05, game.NextStepDue(), 6);

        // With no new ask the old one must not linger: a requested step lasts for one frame and
        // has to be renewed.
        asker.Seconds = null;
        game.Frames(1);
        Assert.Equal(double.PositiveInfinity, game.NextStepDue());

        // A timed call that comes sooner wins over an asked step.
        asker.Seconds = 0.3;
        host.Invoke(() => { }, 0.1f);
        game.Frames(1);
        // The call was made before the frame, so that frame's length is already taken off. What is
        // left is still below the 0.2 s that Asker asks for through ThenSeconds.
        Assert.Equal(0.1 - EngineFixture.Frame, game.NextStepDue(), 4);
    }

    [Fact]
    public void Finished_work_that_a_task_waits_on_is_announced_on_the_finishing_thread()
    {
        var (game, host) = NewHost();
        var work = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var announced = new ManualResetEventSlim();
        game.WorkFinished += announced.Set;
        // No frame runs in this test, so the event has to come from the task's completion and
        // can't depend on the game loop noticing it.
        host.StartCoroutine(Wait(new WaitForTask(work.Task)));
        Assert.False(announced.IsSet);

        Task.Run(work.SetResult);

        Assert.True(announced.Wait(TimeSpan.FromSeconds(10)), "finishing the work was not announced");
    }

    private static (Game Game, Host Host) NewHost()
    {
        Host? host = null;
        var (game, _) = EngineFixture.NewScene(s => host = s.CreateObject("host").AddComponent<Host>());
        // The builder has run by the time NewScene returns, so the host is set here.
        return (game, host!);
    }

    /// <summary>
    /// Yields a single instruction and ends, so the coroutine has exactly one thing to wait for.
    /// </summary>
    private static IEnumerator Wait(object wait)
    {
        yield return wait;
    }

    private static IEnumerator Forever()
    {
        while (true)
        {
            yield return null;
        }
    }

    private sealed class Host : Component
    {
    }

    /// <summary>Asks for a step in <see cref="Seconds"/> each frame it is set.</summary>
    private sealed class Asker : Component
    {
        public double? Seconds { get; set; }

        public double ThenSeconds { get; set; }

        protected override void Update()
        {
            if (Seconds is { } seconds)
            {
                // Asks twice in one frame with separate values, so a test can see which one holds.
                // ThenSeconds is left out too while Seconds is null.
                Game.RequestStep(seconds);
                Game.RequestStep(ThenSeconds);
            }
        }
    }
}

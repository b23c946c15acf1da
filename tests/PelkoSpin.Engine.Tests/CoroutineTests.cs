/*
 * Checks when coroutines start, resume and stop, by stepping a game frame by frame and recording
 * what ran. NewHost gives a game and a component to start tasks on; Record and After are small
 * tasks that log their progress or run an action after one wait. Time advances only through
 * game.Frames or game.Step, so expected moments can be counted in frames, 60 to a second. Real
 * tasks and the exceptions reported by the game are covered as well.
 */
using System.Collections;
using PelkoSpin.Engine;

namespace PelkoSpin.Engine.Tests;

public class CoroutineTests
{
    [Fact]
    public void First_step_runs_at_once_and_null_resumes_next_frame()
    {
        var (game, host) = NewHost();
        var steps = new List<long>();
        // The first entry is 0 because StartCoroutine runs up to the first yield before any frame
        // has passed; the two nulls then add frames 1 and 2.
        host.StartCoroutine(Record(steps, game, () => null, () => null));

        Assert.Equal([0L], steps);
        game.Frames(2);
        Assert.Equal([0L, 1L, 2L], steps);
    }

    [Fact]
    public void Game_time_waits_freeze_at_time_scale_zero_while_real_time_waits_go_on()
    {
        var (game, host) = NewHost();
        var done = new List<string>();
        host.StartCoroutine(After(new WaitForSeconds(0.5f), () => done.Add("game")));
        host.StartCoroutine(After(new WaitForSecondsRealtime(0.5f), () => done.Add("real")));
        game.Time.TimeScale = 0f;

        // 40 frames are about 0.67 seconds, past the real-time wait of 0.5, while game time has
        // not moved at all.
        game.Frames(40);
        Assert.Equal(["real"], done);

        game.Time.TimeScale = 1f;
        game.Frames(31);
        Assert.Equal(["real", "game"], done);
    }

    [Theory]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void Wait_for_seconds_resumes_in_the_frame_the_time_is_reached(float seconds, int frames)
    {
        var (game, host) = NewHost();
        var resumed = false;
        host.StartCoroutine(After(new WaitForSeconds(seconds), () => resumed = true));

        // Stops one frame short, so that resuming too early and resuming too late both fail.
        game.Frames(frames - 1);
        Assert.False(resumed);
        game.Frames(1);
        Assert.True(resumed);
    }

    [Fact]
    public void Fixed_update_wait_resumes_after_the_fixed_step_and_end_of_frame_after_drawing()
    {
        var (game, host) = NewHost();
        var order = new List<string>();
        host.StartCoroutine(After(WaitForFixedUpdate.Instance, () => order.Add("fixed")));
        host.StartCoroutine(After(WaitForEndOfFrame.Instance, () => order.Add("end")));

        game.Step(EngineFixture.Frame, () => order.Add("draw"));

        Assert.Equal(["fixed", "draw", "end"], order);
    }

    [Fact]
    public void Nested_tasks_and_waiting_on_a_coroutine_run_to_completion_first()
    {
        var (game, host) = NewHost();
        var order = new List<string>();
        IEnumerator Inner()
        {
            order.Add("inner1");
            yield return null;
            order.Add("inner2");
        }

        IEnumerator Outer()
        {
            // Inner is waited for in two ways, first as a bare enumerator and then as a coroutine
            // already started; Outer may go on only when it has finished.
            yield return Inner();
            order.Add("outer");
            var other = host.StartCoroutine(Inner());
            yield return other;
            order.Add("after-other");
        }

        host.StartCoroutine(Outer());
        game.Frames(4);
        Assert.Equal(["inner1", "inner2", "outer", "inner1", "inner2", "after-other"], order);
    }

    [Fact]
    public void Task_stops_when_its_object_is_deactivated_or_destroyed()
    {
        var (game, host) = NewHost();
        var ticks = 0;
        IEnumerator Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var coroutine = host.StartCoroutine(Tick());
        game.Frames(2);
        host.GameObject.SetActive(false);
        game.Frames(2);
        Assert.False(coroutine.IsRunning);
        // One tick when started and one in each of two frames; the frames after deactivation add
        // none.
        Assert.Equal(3, ticks);

        host.GameObject.SetActive(true);
        var second = host.StartCoroutine(Tick());
        // Destroy does not stop the task at once: starting it gave tick 4, and one more step makes
        // the expected 5.
        host.GameObject.Destroy();
        game.Frames(2);
        Assert.False(second.IsRunning);
        Assert.Equal(5, ticks);
    }

    [Fact]
    public void Wait_for_task_resumes_after_the_task_and_counts_as_pending_work()
    {
        var (game, host) = NewHost();
        var source = new TaskCompletionSource<int>();
        var resumed = false;
        host.StartCoroutine(After(new WaitForTask(source.Task), () => resumed = true));

        game.Frames(3);
        Assert.True(game.HasPendingWork);
        Assert.False(resumed);

        source.SetResult(1);
        // Finishing the task is not enough to resume the coroutine, which continues only in the
        // next frame.
        Assert.True(game.WaitForPendingWork(TimeSpan.FromSeconds(1)));
        game.Frames(1);
        Assert.True(resumed);
        Assert.False(game.HasPendingWork);
    }

    [Fact]
    public void Invoke_repeating_calls_on_its_period_until_cancelled()
    {
        var (game, host) = NewHost();
        var calls = new List<double>();
        // First call after 1 second, then every 0.5, so 120 frames or 2 seconds give three calls.
        // Rounding hides the small error of adding up frame times.
        host.InvokeRepeating(() => calls.Add(Math.Round(game.Time.Elapsed, 3)), 1f, 0.5f);

        game.Frames(120);
        Assert.Equal([1.0, 1.5, 2.0], calls);

        host.CancelInvoke();
        // Without the cancel, this further second would add calls at 2.5 and 3.0.
        game.Frames(60);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void Exception_inside_a_task_stops_only_that_task()
    {
        var game = new Game();
        var reported = new List<string>();
        game.ExceptionReported += (exception, _) => reported.Add(exception.Message);
        game.Scenes.Register("S", s => s.CreateObject("host").AddComponent<Host>());
        var scene = game.Scenes.LoadSceneImmediate("S");
        var host = scene.RootObjects[0].GetComponent<Host>()!;
        var goodSteps = 0;
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("bad");
        }

        IEnumerator Good()
        {
            while (true)
            {
                goodSteps++;
                yield return null;
            }
        }

        var good = host.StartCoroutine(Good());
        var bad = host.StartCoroutine(Bad());
        game.Frames(2);
        // Bad throws in the first of the two frames, so this count is taken after the failure;
        // three more frames must then add exactly three steps.
        var stepsWhenBadFailed = goodSteps;
        game.Frames(3);

        Assert.False(bad.IsRunning);
        Assert.Equal(["bad"], reported);
        Assert.True(good.IsRunning);
        Assert.Equal(stepsWhenBadFailed + 3, goodSteps);
        Assert.True(host.IsActiveAndEnabled);
    }

    private static (Game Game, Host Host) NewHost()
    {
        Host? host = null;
        // The builder runs inside NewScene, so host is set before it is returned.
        var (game, _) = EngineFixture.NewScene(s => host = s.CreateObject("host").AddComponent<Host>());
        return (game, host!);
    }

    /// <summary>
    /// Takes functions, so that each value to yield is made only when the task reaches it.
    /// </summary>
    private static IEnumerator Record(List<long> steps, Game game, params Func<object?>[] yields)
    {
        steps.Add(game.Time.FrameCount);
        foreach (var next in yields)
        {
            yield return next();
            steps.Add(game.Time.FrameCount);
        }
    }

    private static IEnumerator After(object wait, Action then)
    {
        yield return wait;
        then();
    }

    /// <summary>
    /// Empty on purpose: coroutines are started on a component, and this one adds no behaviour of
    /// its own.
    /// </summary>
    private sealed class Host : Component
    {
    }
}

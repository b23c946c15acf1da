/*
 * Runs iterator-based tasks on the game's frames. Start runs the first step at once through
 * Advance, which keeps stepping until a yield has to wait and records that wait on the coroutine.
 * Resume, given a phase, checks each recorded wait and calls Advance again for those that are
 * over. Stopping only clears IsRunning; the entry leaves the list at the end of Resume, so nothing
 * shifts while the list is walked. Background work that tasks wait on is tracked separately, for a
 * host that needs to know about it or block on it.
 */
using System.Collections;

namespace PelkoSpin.Engine;

/// <summary>
/// Steps resumable tasks. A task's first step runs when it is started; later steps run in the phase of
/// the frame that its yield names. A task stops with its owner's object being deactivated or destroyed.
/// </summary>
internal sealed class CoroutineScheduler
{
    private readonly Game game;
    private readonly List<Coroutine> running = new();
    private readonly List<Task> pendingTasks = new();

    public CoroutineScheduler(Game game) => this.game = game;

    /// <summary>
    /// Stopped tasks still count here until the next Resume removes them.
    /// </summary>
    public int Count => running.Count;

    public Coroutine Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var coroutine = new Coroutine(owner);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            // The refused coroutine is returned already ended and is not listed, so a task that
            // yields it goes on at its next check.
            coroutine.IsRunning = false;
            game.ReportException(
                new InvalidOperationException("A task cannot start on an inactive or destroyed object."),
                $"{owner.GetType().Name} on '{owner.GameObject.Name}'");
            return coroutine;
        }

        coroutine.Stack.Add(routine);
        // Listed before its first step, so StopAll called from inside that step finds it. Tasks it
        // starts there are listed after it: if it waits for such a child that ends in a later
        // pass, it was already checked in that pass and resumes in the next one.
        running.Add(coroutine);
        Advance(coroutine);
        return coroutine;
    }

    public void Stop(Coroutine coroutine) => coroutine.IsRunning = false;

    public void StopAll(Component owner)
    {
        foreach (var coroutine in running)
        {
            if (coroutine.Owner == owner)
            {
                coroutine.IsRunning = false;
            }
        }
    }

    /// <summary>True while a task waits on background work that has not finished.</summary>
    public bool HasPendingWork()
    {
        // Finished work is only dropped here, so the list must be pruned before it is counted.
        // Work stays listed even if the task waiting on it was stopped.
        pendingTasks.RemoveAll(static t => t.IsCompleted);
        return pendingTasks.Count > 0;
    }

    public bool WaitForPendingWork(TimeSpan timeout)
    {
        if (!HasPendingWork())
        {
            return true;
        }

        try
        {
            // Blocks the calling thread; the result is false when the timeout passes first.
            return Task.WaitAll(pendingTasks.ToArray(), timeout);
        }
        catch (AggregateException)
        {
            // A failed transfer has finished too; its task reports the failure when it resumes.
            return true;
        }
    }

    public void Track(Task task)
    {
        if (!task.IsCompleted)
        {
            pendingTasks.Add(task);
            // The continuation may run on the background thread that finishes the work, so
            // ReportWorkFinished can be called off the game's thread.
            task.ContinueWith(static (_, state) => ((Game)state!).ReportWorkFinished(), game, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
    }

    /// <summary>
    /// Real seconds from the start of this frame until the first task waiting on game or real time is due;
    /// infinity when none is. Tasks waiting a frame or on a condition are not counted: they are checked
    /// whenever the game steps.
    /// </summary>
    public double NextDue(double gameSecondsPerSecond)
    {
        var time = game.Time;
        var next = double.PositiveInfinity;
        foreach (var coroutine in running)
        {
            if (!coroutine.IsRunning || game.Lifecycle.IsFrozen(coroutine.Owner))
            {
                continue;
            }

            // Game time is converted to real time by the rate: due at 12 with 10 elapsed and a
            // rate of 0.5 gives 4 real seconds. At a rate of zero game time stands still, so such
            // waits fall through to infinity.
            var due = coroutine.Wait switch
            {
                WaitKind.GameTime when gameSecondsPerSecond > 0 => (coroutine.WaitUntil - time.Elapsed) / gameSecondsPerSecond,
                WaitKind.Realtime => coroutine.WaitUntil - time.Realtime,
                _ => double.PositiveInfinity,
            };
            next = Math.Min(next, due);
        }

        return Math.Max(0, next);
    }

    /// <summary>Resumes every task whose wait is over in this phase of the frame.</summary>
    public void Resume(WaitKind phase)
    {
        var time = game.Time;
        var frame = time.FrameCount;
        // The count is fixed up front because steps may start tasks, which are appended. Without
        // it, a new task that yields for the current fixed step or end of frame would resume in
        // this same pass, as those waits have no frame check.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var coroutine = running[i];
            if (!coroutine.IsRunning || game.Lifecycle.IsFrozen(coroutine.Owner))
            {
                continue;
            }

            // The frame comparison makes a wait last into a later frame: a zero-second wait
            // yielded in frame 7 resumes in frame 8 at the earliest. It also comes before the
            // condition, which is therefore not evaluated in other phases.
            var ready = coroutine.Wait switch
            {
                WaitKind.NextFrame => phase == WaitKind.NextFrame && frame > coroutine.YieldFrame,
                WaitKind.GameTime => phase == WaitKind.NextFrame && frame > coroutine.YieldFrame && time.Elapsed >= coroutine.WaitUntil,
                WaitKind.Realtime => phase == WaitKind.NextFrame && frame > coroutine.YieldFrame && time.Realtime >= coroutine.WaitUntil,
                WaitKind.Condition => phase == WaitKind.NextFrame && frame > coroutine.YieldFrame && !IsStillWaiting((CustomYieldInstruction)coroutine.WaitObject!),
                WaitKind.Coroutine => phase == WaitKind.NextFrame && !((Coroutine)coroutine.WaitObject!).IsRunning,
                WaitKind.FixedUpdate => phase == WaitKind.FixedUpdate,
                WaitKind.EndOfFrame => phase == WaitKind.EndOfFrame,
                _ => false,
            };

            if (ready)
            {
                Advance(coroutine);
            }
        }

        RemoveFinished();
    }

    private bool IsStillWaiting(CustomYieldInstruction instruction)
    {
        try
        {
            return instruction.KeepWaiting;
        }
        catch (Exception exception)
        {
            game.ReportException(exception, "a task's wait condition");
            // A condition that throws counts as met, so the task moves on instead of reporting the
            // same error every frame.
            return false;
        }
    }

    private void Advance(Coroutine coroutine)
    {
        while (coroutine.IsRunning)
        {
            // The last iterator on the stack is the innermost nested one, and only it is stepped.
            var top = coroutine.Stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception exception)
            {
                game.ReportException(exception, $"a task of {coroutine.Owner.GetType().Name} on '{coroutine.Owner.GameObject.Name}'");
                // An exception ends the whole task; the outer iterators on the stack do not get to
                // handle it.
                coroutine.IsRunning = false;
                return;
            }

            // The step may have stopped its own task, in which case the value it yielded is
            // ignored.
            if (!coroutine.IsRunning)
            {
                return;
            }

            if (!moved)
            {
                coroutine.Stack.RemoveAt(coroutine.Stack.Count - 1);
                if (coroutine.Stack.Count == 0)
                {
                    coroutine.IsRunning = false;
                    return;
                }

                // The outer iterator continues in the same call, so the end of a nested one costs
                // no frame.
                continue;
            }

            coroutine.YieldFrame = game.Time.FrameCount;
            coroutine.WaitObject = null;
            switch (top.Current)
            {
                case null:
                    coroutine.Wait = WaitKind.NextFrame;
                    return;
                case IEnumerator nested:
                    coroutine.Stack.Add(nested);
                    continue;
                case Coroutine other:
                    coroutine.Wait = WaitKind.Coroutine;
                    coroutine.WaitObject = other;
                    return;
                case WaitForSeconds seconds:
                    coroutine.Wait = WaitKind.GameTime;
                    // Counted from the moment of the yield, so lateness adds up in a loop: a 0.5 s
                    // wait due at 10.5 but resumed at 10.51 is next due at 11.01.
                    coroutine.WaitUntil = game.Time.Elapsed + seconds.Seconds;
                    return;
                case WaitForSecondsRealtime seconds:
                    coroutine.Wait = WaitKind.Realtime;
                    coroutine.WaitUntil = game.Time.Realtime + seconds.Seconds;
                    return;
                case WaitForFixedUpdate:
                    coroutine.Wait = WaitKind.FixedUpdate;
                    return;
                case WaitForEndOfFrame:
                    coroutine.Wait = WaitKind.EndOfFrame;
                    return;
                case CustomYieldInstruction instruction:
                    if (instruction is WaitForTask waitForTask)
                    {
                        Track(waitForTask.Task);
                    }

                    coroutine.Wait = WaitKind.Condition;
                    coroutine.WaitObject = instruction;
                    return;
                default:
                    // Any other yielded value, such as a number, waits one frame just like null.
                    coroutine.Wait = WaitKind.NextFrame;
                    return;
            }
        }
    }

    private void RemoveFinished()
    {
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var coroutine = running[i];
            if (coroutine.IsRunning)
            {
                // Compacts in place and keeps the start order: with B stopped, A B C becomes A C
                // C, and the surplus last slot is then cut off.
                running[kept++] = coroutine;
            }
        }

        running.RemoveRange(kept, running.Count - kept);
    }
}

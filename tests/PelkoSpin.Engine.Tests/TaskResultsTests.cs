/*
 * Checks that TryGetResult answers false, without throwing, for a running, failed or cancelled
 * task, and hands over the value once the task has succeeded.
 */
using PelkoSpin.Engine;

namespace PelkoSpin.Engine.Tests;

public sealed class TaskResultsTests
{
    [Fact]
    public void Only_a_task_that_finished_well_hands_over_its_value()
    {
        var running = new TaskCompletionSource<string>();

        Assert.False(running.Task.TryGetResult(out var none));
        Assert.Null(none);
        Assert.False(Task.FromException<string>(new InvalidOperationException("lost")).TryGetResult(out _));
        Assert.False(Task.FromCanceled<string>(new CancellationToken(canceled: true)).TryGetResult(out _));

        // SetResult completes the task before returning, so no waiting is needed.
        running.SetResult("picture");
        Assert.True(running.Task.TryGetResult(out var value));
        Assert.Equal("picture", value);
    }
}

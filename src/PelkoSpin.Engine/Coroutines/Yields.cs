namespace PelkoSpin.Engine;

/// <summary>A yield whose task resumes once <see cref="KeepWaiting"/> turns false (checked once per frame).</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Resumes after the given seconds of game time (affected by the time scale).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the given seconds of real time (not affected by the time scale).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resumes at the end of the frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes once the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => !condition();
}

/// <summary>Resumes once the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : CustomYieldInstruction
{
    public override bool KeepWaiting => condition();
}

/// <summary>
/// Resumes once a background task (an HTTP transfer, a file read) has finished. The headless host waits for
/// such tasks before it starts the next frame, so virtual time sees them as instant.
/// </summary>
public sealed class WaitForTask(Task task) : CustomYieldInstruction
{
    public Task Task { get; } = task ?? throw new ArgumentNullException(nameof(task));

    public override bool KeepWaiting => !Task.IsCompleted;
}

/// <summary>Reads the result of a task that a coroutine waited for, without blocking.</summary>
public static class TaskResults
{
    /// <summary>The task's value when it has finished successfully; false while it runs, or when it failed or was cancelled.</summary>
    public static bool TryGetResult<T>(this Task<T> task, out T? result)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsCompletedSuccessfully)
        {
            result = default;
            return false;
        }

#pragma warning disable RS0030 // The task has finished: reading its value cannot block the frame loop.
        result = task.Result;
#pragma warning restore RS0030
        return true;
    }
}

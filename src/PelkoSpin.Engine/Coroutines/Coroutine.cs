using System.Collections;

namespace PelkoSpin.Engine;

/// <summary>A running resumable task; yield it from another task to wait until it ends.</summary>
public sealed class Coroutine
{
    internal Coroutine(Component owner) => Owner = owner;

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal List<IEnumerator> Stack { get; } = new(2);

    internal WaitKind Wait { get; set; }

    internal double WaitUntil { get; set; }

    internal long YieldFrame { get; set; }

    internal object? WaitObject { get; set; }
}

internal enum WaitKind
{
    NextFrame,
    GameTime,
    Realtime,
    Condition,
    Coroutine,
    FixedUpdate,
    EndOfFrame,
}

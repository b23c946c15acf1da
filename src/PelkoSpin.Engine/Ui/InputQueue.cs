using System.Numerics;

namespace PelkoSpin.Engine;

/// <summary>
/// Input events as a host reads them between frames, handed to the game so that none is lost: each frame
/// gets at most one pointer edge (a press and a release that came between two frames arrive on two
/// consecutive frames, the press at the place where it happened), and either one key or one run of typed
/// characters, in the order they came.
/// </summary>
public sealed class InputQueue
{
    private readonly Queue<PointerEvent> pointer = new();
    private readonly Queue<KeyEvent> keys = new();
    private Vector2? lastMove;

    /// <summary>Events waiting for a later frame.</summary>
    public int Pending => pointer.Count + keys.Count;

    public void MovePointer(Vector2 position) => lastMove = position;

    public void PressPointer(Vector2 position) => EnqueueEdge(new PointerEvent(true, position));

    public void ReleasePointer(Vector2 position) => EnqueueEdge(new PointerEvent(false, position));

    public void PressKey(KeyCode key) => keys.Enqueue(new KeyEvent(key, '\0'));

    public void Type(char character) => keys.Enqueue(new KeyEvent(null, character));

    /// <summary>Drops everything queued (the window lost the pointer, or a script took it over).</summary>
    public void Clear()
    {
        pointer.Clear();
        keys.Clear();
        lastMove = null;
    }

    /// <summary>Puts this frame's share of the queued events into <paramref name="input"/>.</summary>
    public void Deliver(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (pointer.TryDequeue(out var edge))
        {
            if (edge.Press)
            {
                input.PressPointer(edge.Position);
            }
            else
            {
                input.ReleasePointer(edge.Position);
            }
        }
        else if (lastMove is { } position)
        {
            input.MovePointer(position);
            lastMove = null;
        }

        DeliverKeys(input);
    }

    private void EnqueueEdge(PointerEvent edge)
    {
        // A move before the edge is where the pointer was on the way; the edge's own place supersedes it.
        lastMove = null;
        pointer.Enqueue(edge);
    }

    private void DeliverKeys(InputState input)
    {
        if (keys.TryPeek(out var first) && first.Key is { } key)
        {
            keys.Dequeue();
            input.PressKey(key);
            return;
        }

        while (keys.TryPeek(out var next) && next.Key is null)
        {
            keys.Dequeue();
            input.Type(next.Character);
        }
    }

    private readonly record struct PointerEvent(bool Press, Vector2 Position);

    private readonly record struct KeyEvent(KeyCode? Key, char Character);
}

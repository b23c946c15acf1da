using System.Numerics;

namespace PelkoSpin.Engine;

/// <summary>
/// Plays a finger on the touch screen through the game's real input and event system: what lies on top at
/// the point receives the touch, exactly as a user's would, so a covered, locked or hidden control does not
/// answer. Automation scripts and tests drive the game with it.
/// </summary>
public sealed class PointerDriver(IGameHost host)
{
    /// <summary>Frames over which a drag moves from its start to its end.</summary>
    public const int DragFrames = 10;

    private InputState Input => host.Game.Input;

    /// <summary>Presses at the widget's centre in one frame and releases there in the next.</summary>
    public void Tap(GameObject widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        var centre = widget.Transform.WorldPosition;
        Input.PressPointer(centre);
        host.RunFrame();
        Input.ReleasePointer(centre);
        host.RunFrame();
    }

    /// <summary>Presses at the widget's centre, moves by the distance in even steps, then releases.</summary>
    public void Drag(GameObject widget, Vector2 distance)
    {
        ArgumentNullException.ThrowIfNull(widget);
        var start = widget.Transform.WorldPosition;
        Input.PressPointer(start);
        host.RunFrame();
        for (var step = 1; step <= DragFrames; step++)
        {
            Input.MovePointer(start + (distance * step / DragFrames));
            host.RunFrame();
        }

        Input.ReleasePointer(start + distance);
        host.RunFrame();
    }

    /// <summary>
    /// Focuses the field by a tap, then types the text in one frame; false, with nothing typed, when the tap
    /// did not give the field the focus (covered, locked or off screen).
    /// </summary>
    public bool Type(InputField field, string text)
    {
        ArgumentNullException.ThrowIfNull(field);
        Tap(field.GameObject);
        if (host.Game.EventSystem.FocusedField != field)
        {
            return false;
        }

        Input.Type(text);
        host.RunFrame();
        return true;
    }

    public void PressKey(KeyCode key)
    {
        Input.PressKey(key);
        host.RunFrame();
    }
}

using System.Numerics;
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Automation;

/// <summary>
/// Plays a finger on the touch screen through the game's real input and event system: what lies on top at
/// the point receives the touch, exactly as a user's would.
/// </summary>
internal sealed class PointerDriver(IGameHost host)
{
    /// <summary>Frames over which a drag moves from its start to its end.</summary>
    public const int DragFrames = 10;

    private InputState Input => host.Game.Input;

    /// <summary>Presses at the widget's centre in one frame and releases there in the next.</summary>
    public void Tap(GameObject widget)
    {
        var centre = widget.Transform.WorldPosition;
        Input.PressPointer(centre);
        host.RunFrame();
        Input.ReleasePointer(centre);
        host.RunFrame();
    }

    /// <summary>Presses at the widget's centre, moves by the distance in even steps, then releases.</summary>
    public void Drag(GameObject widget, Vector2 distance)
    {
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

    /// <summary>Focuses the field by a tap, then types the text in one frame.</summary>
    public void Type(GameObject widget, InputField field, string text)
    {
        Tap(widget);
        if (host.Game.EventSystem.FocusedField != field)
        {
            throw new ScriptException($"'{widget.Name}' did not take the focus (covered, locked or off screen)");
        }

        Input.Type(text);
        host.RunFrame();
    }

    public void PressKey(KeyCode key)
    {
        Input.PressKey(key);
        host.RunFrame();
    }
}

using System.Numerics;

namespace PelkoSpin.Engine;

/// <summary>Keys the game reacts to.</summary>
public enum KeyCode
{
    Back,
    Enter,
    Backspace,
    Tab,

    /// <summary>Shift+Tab: the previous field.</summary>
    BackTab,
    Home,

    /// <summary>The space bar: presses the focused button (a focused field takes the typed space).</summary>
    Space,
}

/// <summary>
/// This frame's input, filled by the host (window, automation) before the frame and read by the event
/// system and by components. One pointer stands for the touch screen.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> pressed = new();
    private readonly System.Text.StringBuilder typed = new();

    public Vector2 PointerPosition { get; private set; }

    public bool PointerHeld { get; private set; }

    /// <summary>The pointer went down during this frame.</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer went up during this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>Characters typed during this frame.</summary>
    public string TypedText => typed.Length == 0 ? string.Empty : typed.ToString();

    public bool HasTypedText => typed.Length > 0;

    public bool GetKeyDown(KeyCode key) => pressed.Contains(key);

    public void MovePointer(Vector2 position) => PointerPosition = position;

    public void PressPointer(Vector2 position)
    {
        PointerPosition = position;
        PointerHeld = true;
        PointerPressed = true;
    }

    public void ReleasePointer(Vector2 position)
    {
        PointerPosition = position;
        PointerHeld = false;
        PointerReleased = true;
    }

    public void PressKey(KeyCode key) => pressed.Add(key);

    /// <summary>
    /// Takes a key that went down this frame, so that readers after the one that acted on it do not act
    /// again (the back key that closed the phone's screen does not also close the app's popup below it).
    /// </summary>
    public void UseKey(KeyCode key) => pressed.Remove(key);

    public void Type(char character) => typed.Append(character);

    public void Type(string text) => typed.Append(text);

    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        if (pressed.Count > 0)
        {
            pressed.Clear();
        }

        typed.Clear();
    }
}

using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// Reads the mouse and keyboard and paces the frames. raylib only reports the state after each poll of
/// the window's events, so a press and release inside one frame would cancel out: the button's edges come
/// from the X server's raw events where there is one (<see cref="X11ButtonEvents"/>), else from polling
/// again about every millisecond while a frame waits for its turn. Every edge is queued with the pointer's
/// place at that moment for the frames that follow (see <see cref="InputQueue"/>); keys come from raylib's
/// queue of pressed keys, which keeps a press even when the release came in the same poll. A still screen
/// may rest longer than a frame: raylib then waits for the window's events, and a <see cref="WindowWaker"/>
/// ends the wait when the rest is over or something wakes it; input ends it at once.
/// </summary>
internal sealed class RaylibInput : IDisposable
{
    private const double PollInterval = 0.001;

    // A frame may start this much early rather than oversleep; the schedule keeps the average rate.
    private const double EarlyStart = 0.0005;
    private readonly Vector2 screenSize;
    private readonly InputQueue queue = new();
    private readonly Stopwatch clock;
    private readonly double framePeriod;
    private readonly DisplayLinks links;
    private readonly WindowWaker? waker;
    private readonly X11ButtonEvents? buttons;
    private double nextFrameAt;
    private bool readsMouse = true;
    private bool buttonDown;

    /// <param name="screenSize">The game's logical screen.</param>
    /// <param name="targetFps">The frame rate to pace at.</param>
    /// <param name="clock">The clock on which the times of rests are given, the one <paramref name="links"/> read.</param>
    /// <param name="links">The connections to the display, which the input owns from now on.</param>
    public RaylibInput(Vector2 screenSize, int targetFps, Stopwatch clock, DisplayLinks links)
    {
        this.screenSize = screenSize;
        this.clock = clock;
        this.links = links;
        framePeriod = 1.0 / targetFps;
        waker = links.Waker;
        buttons = links.Buttons;
    }

    /// <summary>Whether a rest past the next frame's time can be ended when it is due (there is a waker, and it found the window).</summary>
    public bool CanRest => waker is { Ready: true };

    /// <summary>Whether the mouse moves and presses the pointer; off while an automation script drives it.</summary>
    public bool ReadsMouse
    {
        get => readsMouse;
        set
        {
            if (readsMouse != value)
            {
                readsMouse = value;
                queue.Clear();
                buttons?.Clear();
                buttonDown = false;
            }
        }
    }

    /// <summary>Gives the game this frame's share of what was read.</summary>
    public void Deliver(InputState input) => queue.Deliver(input);

    /// <summary>Reads what the last poll of the window's events brought; whether a press, release, drag or key came.</summary>
    public bool Read()
    {
        var came = readsMouse && ReadMouse();
        return ReadKeys() || came;
    }

    /// <summary>Ends a rest at once; callable from any thread.</summary>
    public void Wake() => waker?.WakeNow();

    /// <summary>
    /// Waits until the next frame is due, reading the input that arrives meanwhile. When <paramref name="restUntil"/>
    /// (on the clock) is later, and no input is waiting, the wait lasts until then unless input, a change of the
    /// window or <see cref="Wake"/> ends it first.
    /// </summary>
    public void WaitForNextFrame(double restUntil = double.NegativeInfinity)
    {
        var came = Read();
        var now = clock.Elapsed.TotalSeconds;

        nextFrameAt = NextFrameDue(nextFrameAt, now, framePeriod);
        if (!came && queue.Pending == 0 && restUntil > nextFrameAt && waker is { Ready: true } ready)
        {
            Rest(ready, restUntil);
        }

        // With the X server's raw button events every press is queued as it comes, so the wait is one sleep;
        // without them the window is polled about every millisecond so that no quick click is missed.
        var interval = buttons is not null ? double.MaxValue : PollInterval;
        for (var rest = nextFrameAt - clock.Elapsed.TotalSeconds; rest > EarlyStart; rest = nextFrameAt - clock.Elapsed.TotalSeconds)
        {
            // The rest is read once: a thread held up between two readings of the clock must not sleep a negative time.
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(interval, rest)));
            PollInputEvents();
            Read();
        }
    }

    public void Dispose() => links.Dispose();

    /// <summary>
    /// When the frame after one due at <paramref name="due"/> starts, the last having ended at
    /// <paramref name="now"/>: one period after the last was due; after a frame longer than a period (or the
    /// first), at once, the schedule starting again from now rather than hurrying to catch up or waiting a
    /// whole period on top of the long frame.
    /// </summary>
    internal static double NextFrameDue(double due, double now, double period)
        => now - due > period ? now : due + period;

    /// <summary>
    /// Waits for the window's events until <paramref name="until"/>: the waker ends raylib's wait then, or
    /// at once when woken. Pointer motion with no button held goes on resting (nothing in the game follows a
    /// hovering pointer); input, a resize, a change of focus or minimising, or a close ends the rest.
    /// </summary>
    private void Rest(WindowWaker wakes, double until)
    {
        bool minimized = IsWindowMinimized();
        bool focused = IsWindowFocused();
        try
        {
            while (until - clock.Elapsed.TotalSeconds > EarlyStart && !wakes.TakeWoken())
            {
                wakes.WakeAt(until);
                EnableEventWaiting();
                PollInputEvents();
                DisableEventWaiting();
                if (Read() || IsWindowResized() || (bool)IsWindowMinimized() != minimized || (bool)IsWindowFocused() != focused || WindowShouldClose())
                {
                    return;
                }
            }
        }
        finally
        {
            wakes.Cancel();
        }
    }

    private bool ReadMouse()
    {
        var window = new Vector2(GetScreenWidth(), GetScreenHeight());
        var box = Letterbox.Fit(screenSize, window);
        var pointer = box.ToLogical(GetMousePosition());
        var dragged = buttonDown && GetMouseDelta() != Vector2.Zero;
        if (buttons is not null)
        {
            var edges = ReadButtonEvents(buttons, box, window);
            queue.MovePointer(pointer);
            return edges || dragged;
        }

        var down = IsMouseButtonDown(MouseButton.Left);
        var edge = down != buttonDown;

        // raylib's pressed/released flags describe the last poll; a change of the held state catches an
        // edge whose poll this class did not see (the one at the end of drawing).
        if (down && !buttonDown)
        {
            queue.PressPointer(pointer);
        }
        else if (!down && buttonDown)
        {
            queue.ReleasePointer(pointer);
        }
        else
        {
            queue.MovePointer(pointer);
        }

        buttonDown = down;
        return edge || dragged;
    }

    /// <summary>Presses inside the window, and the release of each, in the order they came; whether any came.</summary>
    private bool ReadButtonEvents(X11ButtonEvents source, Letterbox box, Vector2 window)
    {
        var origin = GetWindowPosition();
        // The raw events come from every window on the display: a press counts when the pointer is in this
        // window's rectangle and over this window (not over another one stacked above it).
        var over = IsCursorOnScreen();
        var came = false;
        while (source.TryTake(out var press, out var screen))
        {
            var point = screen - origin;
            if (press && !buttonDown && over && point.X >= 0f && point.Y >= 0f && point.X < window.X && point.Y < window.Y)
            {
                buttonDown = true;
                came = true;
                queue.PressPointer(box.ToLogical(point));
            }
            else if (!press && buttonDown)
            {
                buttonDown = false;
                came = true;
                queue.ReleasePointer(box.ToLogical(point));
            }
        }

        return came;
    }

    private bool ReadKeys()
    {
        var came = false;
        for (var key = (KeyboardKey)GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)GetKeyPressed())
        {
            came = true;
            ReadKey(key);
        }

        if (IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            came = true;
            queue.PressKey(KeyCode.Backspace);
        }

        for (var codepoint = GetCharPressed(); codepoint > 0; codepoint = GetCharPressed())
        {
            came = true;
            TypeCodepoint(codepoint);
        }

        return came;
    }

    private void ReadKey(KeyboardKey key)
    {
        var shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        var control = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
        switch (key)
        {
            case KeyboardKey.Escape:
                queue.PressKey(KeyCode.Back);
                break;
            case KeyboardKey.Enter or KeyboardKey.KpEnter:
                // A multi-line field takes the line break; a single-line one drops it.
                queue.PressKey(KeyCode.Enter);
                queue.Type('\n');
                break;
            case KeyboardKey.Backspace:
                queue.PressKey(KeyCode.Backspace);
                break;
            case KeyboardKey.Tab:
                queue.PressKey(shift ? KeyCode.BackTab : KeyCode.Tab);
                break;
            case KeyboardKey.Home:
                queue.PressKey(KeyCode.Home);
                break;
            case KeyboardKey.Space:
                // A focused field takes the typed space; a focused button is pressed.
                queue.PressKey(KeyCode.Space);
                break;
            case KeyboardKey.V when control:
            case KeyboardKey.Insert when shift:
                Paste();
                break;
        }
    }

    private void Paste()
    {
        if (GetClipboardText_() is not { Length: > 0 } pasted)
        {
            return;
        }

        // Line breaks are typed too; a single-line field drops them.
        foreach (var character in pasted.Replace("\r\n", "\n", StringComparison.Ordinal))
        {
            queue.Type(character);
        }
    }

    private void TypeCodepoint(int codepoint)
    {
        if (!Rune.IsValid(codepoint))
        {
            return;
        }

        var rune = new Rune(codepoint);
        Span<char> chars = stackalloc char[2];
        var count = rune.EncodeToUtf16(chars);
        for (var i = 0; i < count; i++)
        {
            queue.Type(chars[i]);
        }
    }
}

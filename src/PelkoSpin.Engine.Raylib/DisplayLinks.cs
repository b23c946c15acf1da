using System.Diagnostics;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// The input's own connections to the X display: the waker that ends a rest and the raw button events
/// (either may be missing where there is no X display). Connecting, loading their libraries and compiling
/// their code takes some tens of milliseconds, so the window begins it on a worker thread as soon as it has
/// opened, and the game's input takes the links over when it starts.
/// </summary>
internal sealed class DisplayLinks : IDisposable
{
    private DisplayLinks(WindowWaker? waker, X11ButtonEvents? buttons)
    {
        Waker = waker;
        Buttons = buttons;
    }

    public WindowWaker? Waker { get; }

    public X11ButtonEvents? Buttons { get; }

    /// <summary>Connects on a worker thread to wake the window of class <paramref name="windowClass"/>, its times read on <paramref name="clock"/>.</summary>
    public static Task<DisplayLinks> OpenAsync(Stopwatch clock, string windowClass) => Task.Run(() => Open(clock, windowClass));

    public static DisplayLinks Open(Stopwatch clock, string windowClass)
    {
        var waker = WindowWaker.TryStart(clock, windowClass);

        // A button's edge that comes while the screen rests ends the rest.
        return new DisplayLinks(waker, X11ButtonEvents.TryStart(WakeOnButton(waker)));
    }

    public void Dispose()
    {
        Buttons?.Dispose();
        Waker?.Dispose();
    }

    // Made apart from the call above: trimming for another system folds that call to null, and a
    // conditional argument left on the stack there became code the ahead-of-time compiler refused.
    private static Action? WakeOnButton(WindowWaker? waker) => waker is null ? null : waker.WakeNow;
}

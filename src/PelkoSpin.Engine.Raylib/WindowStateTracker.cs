namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// Turns the window's state, read once a frame, into changes: minimised or restored (with the focus it
/// came back with), and focus lost or gained while shown. The window starts shown and focused.
/// </summary>
internal sealed class WindowStateTracker(IWindowActivity activity)
{
    private bool minimized;
    private bool focused = true;

    public void Update(bool nowMinimized, bool nowFocused)
    {
        if (nowMinimized != minimized)
        {
            minimized = nowMinimized;
            focused = nowFocused && !nowMinimized;
            activity.Minimized(nowMinimized, focused);
            return;
        }

        if (!minimized && nowFocused != focused)
        {
            focused = nowFocused;
            activity.Focused(nowFocused);
        }
    }
}

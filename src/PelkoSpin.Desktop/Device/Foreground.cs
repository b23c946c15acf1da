using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Device;

/// <summary>
/// What is in front on the phone: the app, or a stack of device screens over it. Leaving the app (the
/// first screen opens) takes its focus and then sends it to the background; coming back gives it focus
/// and then resumes it, so that the app's checks on return see the focus while it is still paused.
/// </summary>
public sealed class Foreground(Game game)
{
    private readonly List<SystemScreen> stack = [];

    public bool AppInFront => stack.Count == 0;

    public SystemScreen? Top => stack.Count == 0 ? null : stack[^1];

    /// <summary>The open screens, bottom first.</summary>
    public IReadOnlyList<string> Shown => stack.ConvertAll(s => s.Description);

    /// <summary>Brings <paramref name="screen"/> to the top, leaving the app when it was in front.</summary>
    public void Show(SystemScreen screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var leaving = AppInFront;
        Top?.Root.SetActive(false);
        stack.Remove(screen);
        stack.Add(screen);
        screen.Refresh();
        screen.Root.SetActive(true);
        if (leaving)
        {
            game.SetFocus(false);
            game.SetPaused(true);
        }
    }

    /// <summary>The back key: closes the top screen (returning to the one below, or to the app). False when the app is in front.</summary>
    public bool Back()
    {
        if (Top is not { } top)
        {
            return false;
        }

        top.Root.SetActive(false);
        stack.RemoveAt(stack.Count - 1);
        if (Top is { } below)
        {
            below.Refresh();
            below.Root.SetActive(true);
        }
        else
        {
            Return();
        }

        return true;
    }

    /// <summary>Closes every screen and brings the app back to the front.</summary>
    public void ReturnToApp()
    {
        if (AppInFront)
        {
            return;
        }

        foreach (var screen in stack)
        {
            screen.Root.SetActive(false);
        }

        stack.Clear();
        Return();
    }

    /// <summary>The home key: only the home screen stays, the app goes (or stays) in the background.</summary>
    public void GoHome(SystemScreen home)
    {
        ArgumentNullException.ThrowIfNull(home);
        foreach (var screen in stack)
        {
            if (screen != home)
            {
                screen.Root.SetActive(false);
            }
        }

        stack.RemoveAll(s => s != home);
        Show(home);
    }

    private void Return()
    {
        game.SetFocus(true);
        game.SetPaused(false);
    }
}

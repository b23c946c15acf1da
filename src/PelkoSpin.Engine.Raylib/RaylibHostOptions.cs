namespace PelkoSpin.Engine.Raylib;

/// <summary>How the window host opens its window.</summary>
public sealed record RaylibHostOptions
{
    public const string DefaultTitle = "PELKO Spin";

    /// <summary>The window's starting size in screen units; shrunk to fit a smaller monitor.</summary>
    public int WindowWidth { get; init; } = 540;

    public int WindowHeight { get; init; } = 960;

    public string Title { get; init; } = DefaultTitle;

    /// <summary>
    /// The window's class (X11's WM_CLASS), by which a desktop groups the window with the program's menu entry
    /// (its StartupWMClass).
    /// </summary>
    public string WindowClass { get; init; } = "PelkoSpin";

    public bool VSync { get; init; } = true;

    public int TargetFps { get; init; } = 60;

    public bool Fullscreen { get; init; }

    /// <summary>
    /// Draw frames as fast as they can be drawn, each stepping the game by one nominal frame (1 / TargetFps)
    /// of game time; for measuring what a frame costs.
    /// </summary>
    public bool Uncapped { get; init; }

    /// <summary>
    /// Run on a virtual clock, as the headless host does: every frame lasts one nominal frame (1 / TargetFps) of
    /// game time, frames follow each other as fast as they are drawn, and before each frame the host waits for
    /// the game's background work in flight (transfers, pictures being written), so a scripted run gives the
    /// same frames every time.
    /// </summary>
    public bool VirtualClock { get; init; }

    /// <summary>Open the sound device and make it the game's audio device.</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Where the fonts and the window icon are read from; the located content folder when null.</summary>
    public ContentStore? Content { get; init; }

    /// <summary>The picture (in the content folder) shown as the window's icon.</summary>
    public string Icon { get; init; } = "pictures/app_icon.png";

    /// <summary>The picture filling the loading screen behind its logo: the game's own backdrop.</summary>
    public string LoadingBackdrop { get; init; } = "pictures/background.png";

    /// <summary>The game's logo, drawn on the loading screen where the game's first screen draws it.</summary>
    public string LoadingLogo { get; init; } = "pictures/logo.png";

    /// <summary>What minimising, restoring and focusing the window do; the game's pause and focus hooks when null.</summary>
    public IWindowActivity? Activity { get; init; }
}

/// <summary>
/// Maps the window onto the game as a phone maps the app: minimised means focus lost, then paused; on
/// restore, focus gained (when the window has it), then resumed; focus changes alone only change focus.
/// </summary>
public sealed class GameWindowActivity(Game game) : IWindowActivity
{
    public void Minimized(bool minimized, bool focused)
    {
        if (minimized)
        {
            game.SetFocus(false);
            game.SetPaused(true);
            return;
        }

        // A return always gains focus while still paused, then resumes: checks made on return rely on
        // that order. A window restored without the keyboard focus then loses it again.
        game.SetFocus(true);
        game.SetPaused(false);
        if (!focused)
        {
            game.SetFocus(false);
        }
    }

    public void Focused(bool focused) => game.SetFocus(focused);
}

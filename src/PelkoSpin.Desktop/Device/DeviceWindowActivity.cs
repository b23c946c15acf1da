using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Device;

/// <summary>
/// The window as the phone's screen: minimising it sends the app in front to the background (focus lost,
/// then paused) and restoring brings it back (focus, then resumed). While a device screen is up the app
/// is in the background already, and the window's trips leave it there.
/// </summary>
public sealed class DeviceWindowActivity(Game game, Foreground foreground) : IWindowActivity
{
    private bool sentAway;

    public void Minimized(bool minimized, bool focused)
    {
        if (minimized)
        {
            if (foreground.AppInFront && !game.IsPaused)
            {
                sentAway = true;
                game.SetFocus(false);
                game.SetPaused(true);
            }

            return;
        }

        if (!sentAway)
        {
            return;
        }

        // A return from the background always gains focus while still paused, then resumes: the checks
        // made on return rely on that order. A window the desktop restores without its keyboard focus
        // then loses the focus again, as an app in front behind a system dialog would.
        sentAway = false;
        game.SetFocus(true);
        game.SetPaused(false);
        if (!focused)
        {
            game.SetFocus(false);
        }
    }

    public void Focused(bool focused)
    {
        if (foreground.AppInFront && !sentAway)
        {
            game.SetFocus(focused);
        }
    }
}

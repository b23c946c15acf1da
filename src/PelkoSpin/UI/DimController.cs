using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>Shows and hides the busy overlay for the scene's controllers.</summary>
public sealed class DimController : Component
{
    [Wired]
    public DimPanel? Panel { get; set; }

    public bool IsPanelActive => Panel?.IsActive ?? false;

    /// <summary>Shows the overlay with <paramref name="message"/>; an overlay already up only changes its message.</summary>
    public void Setup(string message)
    {
        if (Panel is null)
        {
            return;
        }

        if (!Panel.IsActive)
        {
            Panel.SetCovered(false);
        }

        Panel.SetActive(true);
        Panel.SetMessage(message);
    }

    /// <summary>
    /// Shows the overlay with <paramref name="message"/> over the game's backdrop and logo rather than over the
    /// screen: the look of the loading screen before it, kept until the overlay closes.
    /// </summary>
    public void SetupCovered(string message)
    {
        Setup(message);
        Panel?.SetCovered(true);
    }

    /// <summary>Hides the overlay, however many times it was set up.</summary>
    public void Close() => Panel?.SetActive(false);
}

using PelkoSpin.Engine;

namespace PelkoSpin.GameSession;

/// <summary>
/// Locks the game screen's controls for the length of a spin. The check-in control joins them only while
/// the check-in is claimable; during its countdown the countdown keeps it locked.
/// </summary>
public sealed class InteractableController : Component
{
    /// <summary>Whole seconds to the next check-in; one hour until the countdown is known.</summary>
    public const int UnknownTimeRemaining = 3600;

    public List<Interactable> Interactables { get; } = new();

    [Wired]
    public Interactable? CheckIn { get; set; }

    /// <summary>Reads the check-in countdown's whole seconds left (0 when claimable).</summary>
    public Func<int> TimeRemaining { get; set; } = static () => UnknownTimeRemaining;

    public void DisableInteractables() => SetAll(false);

    public void EnableInteractables() => SetAll(true);

    private void SetAll(bool interactable)
    {
        foreach (var control in Interactables)
        {
            control.CanInteract(interactable);
        }

        if (TimeRemaining() == 0)
        {
            CheckIn?.CanInteract(interactable);
        }
    }
}

using PelkoSpin.Engine;

namespace PelkoSpin.GameSession;

/// <summary>A control of the game screen that can be locked, unlocked, shown and hidden.</summary>
public sealed class Interactable : Component
{
    /// <summary>Locks or unlocks the button on this object; an object without a button is left alone.</summary>
    public void CanInteract(bool interactable)
    {
        if (GetComponent<Button>() is { } button)
        {
            button.Interactable = interactable;
        }
    }

    public void SetActive(bool isActive) => GameObject.SetActive(isActive);
}

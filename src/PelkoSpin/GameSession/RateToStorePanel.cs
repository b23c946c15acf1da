using PelkoSpin.Engine;
using PelkoSpin.UI;

namespace PelkoSpin.GameSession;

/// <summary>The invitation to rate the app in the store, offered after a rating of four or five stars.</summary>
public sealed class RateToStorePanel : Component, IComponent
{
    private GameObject? canvas;

    /// <summary>Whether the panel's own object is active.</summary>
    public bool IsActive => GameObject.ActiveSelf;

    /// <summary>Sets the display root shown and hidden together with the panel (the panel's object when none is given).</summary>
    public void Setup(GameObject? panelCanvas) => canvas = panelCanvas;

    public void SetActive(bool isActive)
    {
        canvas?.SetActive(isActive);
        GameObject.SetActive(isActive);
    }
}

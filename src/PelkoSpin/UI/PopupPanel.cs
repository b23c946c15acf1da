using System.Numerics;
using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>The visual parts of the popup dialog.</summary>
public sealed class PopupPanel : Component
{
    [Wired]
    public GameObject? Canvas { get; set; }

    /// <summary>Pops the canvas in and out.</summary>
    [Wired]
    public PopupMotion? Motion { get; set; }

    [Wired]
    public Button? BtnClose { get; set; }

    [Wired]
    public Text? BtnCloseText { get; set; }

    /// <summary>The drawn cross the badge shows once it can be tapped, in place of its count.</summary>
    [Wired]
    public GameObject? BtnCloseMark { get; set; }

    [Wired]
    public Text? Title { get; set; }

    [Wired]
    public Text? Information { get; set; }

    [Wired]
    public Text? BtnLeft { get; set; }

    [Wired]
    public Text? BtnRight { get; set; }

    [Wired]
    public Button? LeftAction { get; set; }

    [Wired]
    public Button? RightAction { get; set; }

    /// <summary>Where the right button sits when it is the only one.</summary>
    public Vector2 OneButtonPosition { get; set; }

    /// <summary>Where the right button sits beside the left one.</summary>
    public Vector2 TwoButtonPosition { get; set; }

    /// <summary>
    /// Locks or unlocks the close, left and right buttons together; the close badge counts while locked and
    /// shows the drawn cross once unlocked (its label keeps the text "X" for readers of the screen).
    /// </summary>
    public void EnableCloseButton(bool shouldEnable)
    {
        if (BtnClose is not null)
        {
            BtnClose.Interactable = shouldEnable;
        }

        BtnCloseText?.GameObject.SetActive(!shouldEnable);
        BtnCloseMark?.SetActive(shouldEnable);

        if (LeftAction is not null)
        {
            LeftAction.Interactable = shouldEnable;
        }

        if (RightAction is not null)
        {
            RightAction.Interactable = shouldEnable;
        }
    }
}

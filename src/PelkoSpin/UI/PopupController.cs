using System.Collections;
using PelkoSpin.Ads;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.GameSession;

namespace PelkoSpin.UI;

/// <summary>
/// The scene's one popup service. A show locks the popup's buttons for five seconds while the close
/// label counts down; a button with an action runs it and leaves closing to it, a button without one
/// closes the popup. The popup banner is shown with every popup and removed when it closes. The back
/// key works the close button of a closeable popup once it is unlocked, and reaches nothing below a popup.
/// </summary>
public sealed class PopupController : Component, IPopup, IPopupButtons
{
    private const int CountdownSeconds = 5;
    private static readonly string[] CountdownDigits = ["0", "1", "2", "3", "4", "5"];
    private const string CloseMark = "X";

    // One service per running game; a game runs on one thread, so parallel games never see each other's.
    [ThreadStatic]
    private static PopupController? instance;

    private readonly WaitForSeconds oneSecond = new(1f);
    private Action? buttonLeft;
    private Action? buttonRight;
    private Coroutine? countdown;
    private bool closeable;
    private Action? clearPanel;

    public enum PopupState
    {
        OneButton = 0,
        TwoButtons = 1,
    }

    /// <summary>The popup service of the running scene (the most recently created one).</summary>
    public static PopupController? Instance => instance;

    [Wired]
    public PopupPanel? PopupPanel { get; set; }

    /// <summary>The popup banner view shown with every popup.</summary>
    [Wired]
    public InmobiAd? InmobiAd { get; set; }

    public GameController? GameController { get; private set; }

    /// <summary>A popup is up (one on its way out no longer counts).</summary>
    public bool IsActive => (PopupPanel?.Canvas?.ActiveSelf ?? false) && PopupPanel?.Motion is not { IsClosing: true };

    public void ShowPopup(PopupState popupState, IPopupInfo popupInfo, Action? left, Action? right, bool closeable)
    {
        ArgumentNullException.ThrowIfNull(popupInfo);
        buttonLeft = left;
        buttonRight = right;
        this.closeable = closeable;
        if (PopupPanel?.Motion is { } motion)
        {
            motion.Open();
        }
        else
        {
            PopupPanel?.Canvas?.SetActive(true);
        }

        InmobiAd?.ShowBanner();
        switch (popupState)
        {
            case PopupState.OneButton:
                Layout(popupInfo, twoButtons: false);
                break;
            case PopupState.TwoButtons:
                Layout(popupInfo, twoButtons: true);
                break;
        }
    }

    public void HidePopup()
    {
        InmobiAd?.KillBanner();
        buttonLeft = null;
        buttonRight = null;
        if (PopupPanel is not { } panel)
        {
            return;
        }

        // The texts stay while the popup pops out and are cleared once it is gone.
        if (panel.Motion is { } motion)
        {
            motion.Close(clearPanel ??= () => Clear(panel));
        }
        else
        {
            Clear(panel);
        }
    }

    public void ButtonLeftAction() => Press(buttonLeft);

    public void ButtonRightAction() => Press(buttonRight);

    /// <summary>
    /// The close button: it closes a popup shown as closeable; on any other popup it answers like the main
    /// button, so that a retry or a result's follow-up is never skipped.
    /// </summary>
    public void CloseAction()
    {
        if (closeable)
        {
            HidePopup();
        }
        else
        {
            ButtonRightAction();
        }
    }

    protected override void Update()
    {
        var input = Game.Input;
        if (!IsActive || !input.GetKeyDown(KeyCode.Back))
        {
            return;
        }

        input.UseKey(KeyCode.Back);
        if (closeable && PopupPanel?.BtnClose is { Interactable: true })
        {
            HidePopup();
        }
    }

    protected override void Awake()
    {
        instance = this;
        GameController = GameObject.Scene.FindWithTag(Helper.Tag.GAME_CONTROLLER)?.GetComponent<GameController>();
    }

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    private static void Clear(PopupPanel panel)
    {
        SetText(panel.Title, string.Empty);
        SetText(panel.Information, string.Empty);
        SetText(panel.BtnLeft, string.Empty);
        SetText(panel.BtnRight, string.Empty);
        panel.Canvas?.SetActive(false);
    }

    private static void SetText(Text? label, string text)
    {
        if (label is not null)
        {
            label.Content = text;
        }
    }

    private void Layout(IPopupInfo info, bool twoButtons)
    {
        if (PopupPanel is not { } panel)
        {
            return;
        }

        panel.LeftAction?.GameObject.SetActive(twoButtons);
        if (panel.RightAction is { } right)
        {
            right.GameObject.SetActive(true);
            right.Transform.LocalPosition = twoButtons ? panel.TwoButtonPosition : panel.OneButtonPosition;
        }
        SetText(panel.Title, info.Title);
        SetText(panel.Information, info.Information);
        if (twoButtons)
        {
            SetText(panel.BtnLeft, info.ButtonLeft);
        }

        SetText(panel.BtnRight, info.ButtonRight);

        // A new popup gets its full countdown: an earlier one still running would unlock it too soon.
        StopCoroutine(countdown);
        countdown = StartCoroutine(WaitForAd(panel));
    }

    private IEnumerator WaitForAd(PopupPanel panel)
    {
        panel.EnableCloseButton(false);
        for (var n = CountdownSeconds; n >= 1; n--)
        {
            SetText(panel.BtnCloseText, CountdownDigits[n]);
            yield return oneSecond;
        }

        SetText(panel.BtnCloseText, CloseMark);
        panel.EnableCloseButton(true);
    }

    private void Press(Action? action)
    {
        if (action is null)
        {
            HidePopup();
            return;
        }

        action();
    }
}

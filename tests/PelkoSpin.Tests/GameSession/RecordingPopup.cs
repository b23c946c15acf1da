using PelkoSpin.Engine;
using PelkoSpin.UI;

namespace PelkoSpin.Tests.GameSession;

/// <summary>
/// The scene's real popup dialog, with a record of every popup it showed as the screen showed it. A test
/// presses the popup's button through hit testing once the dialog has unlocked it, as a player does.
/// </summary>
internal sealed class RecordingPopup : IPopup
{
    private const string RightAction = "PopupPanel.rightAction";

    /// <summary>How long a popup may keep its buttons locked: its five-second countdown, and some.</summary>
    private const int UnlockFrames = 6 * 60;

    private IPopup? dialog;
    private GameSceneFixture? screen;

    public List<(string Title, string Information, string Button, bool Closeable)> Shown { get; } = [];

    public bool IsActive => Dialog.IsActive;

    public (string Title, string Information, string Button, bool Closeable) Last => Shown[^1];

    private IPopup Dialog => dialog ?? throw new InvalidOperationException("the popup dialog is not wired yet");

    private GameSceneFixture Screen => screen ?? throw new InvalidOperationException("the screen is not running yet");

    /// <summary>Puts the recorder in front of the scene's dialog, which really shows every popup.</summary>
    public void Wrap(IPopup sceneDialog) => dialog = sceneDialog;

    /// <summary>The running screen whose dialog a press taps.</summary>
    public void RunsOn(GameSceneFixture runningScreen) => screen = runningScreen;

    public void ShowPopup(PopupController.PopupState popupState, IPopupInfo popupInfo, Action? left, Action? right, bool closeable)
    {
        Dialog.ShowPopup(popupState, popupInfo, left, right, closeable);
        Shown.Add((TextOf("PopupPanel.title"), TextOf("PopupPanel.information"), TextOf("PopupPanel.btnRight"), closeable));
    }

    public void HidePopup() => Dialog.HidePopup();

    /// <summary>Waits for the popup's main button to unlock, then taps it: its action runs, or the popup closes when it has none.</summary>
    public void Press()
    {
        Assert.True(IsActive, "no popup is up to press");
        Screen.RunUntil(() => Screen.Find<Button>(RightAction).Interactable, UnlockFrames);
        Screen.Tap(RightAction);
    }

    private string TextOf(string name) => Screen.Find<Text>(name).Content;
}

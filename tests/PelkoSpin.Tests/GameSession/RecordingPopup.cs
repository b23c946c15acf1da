using PelkoSpin.UI;

namespace PelkoSpin.Tests.GameSession;

/// <summary>Records every popup shown and lets a test press its button.</summary>
internal sealed class RecordingPopup : IPopup
{
    public List<(string Title, string Information, string Button, bool Closeable)> Shown { get; } = [];

    public bool IsActive { get; private set; }

    public Action? Right { get; private set; }

    public (string Title, string Information, string Button, bool Closeable) Last => Shown[^1];

    public void ShowPopup(PopupController.PopupState popupState, IPopupInfo popupInfo, Action? left, Action? right, bool closeable)
    {
        Shown.Add((popupInfo.Title, popupInfo.Information, popupInfo.ButtonRight, closeable));
        Right = right;
        IsActive = true;
    }

    public void HidePopup()
    {
        IsActive = false;
        Right = null;
    }

    /// <summary>Presses the popup's button: its action, or closing when it has none.</summary>
    public void Press()
    {
        if (Right is { } action)
        {
            action();
        }
        else
        {
            HidePopup();
        }
    }
}

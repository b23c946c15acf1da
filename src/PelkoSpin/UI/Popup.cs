namespace PelkoSpin.UI;

/// <summary>Read-only view of a popup's content.</summary>
public interface IPopupInfo
{
    string Title { get; }

    string Information { get; }

    string ButtonLeft { get; }

    string ButtonRight { get; }

    int Timer { get; }
}

/// <summary>
/// The content of one popup. Each controller that shows popups owns one record and rewrites it right
/// before every show; the popup copies the texts when it opens.
/// </summary>
public sealed class Popup : IPopupInfo
{
    public string Title { get; set; } = string.Empty;

    public string Information { get; set; } = string.Empty;

    public string ButtonLeft { get; set; } = string.Empty;

    public string ButtonRight { get; set; } = string.Empty;

    public int Timer { get; set; }

    public void InitializeNew(string title, string info, string buttonLeft, string buttonRight, int timer)
    {
        Title = title;
        Information = info;
        ButtonLeft = buttonLeft;
        ButtonRight = buttonRight;
        Timer = timer;
    }

    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}", "Title", Timer);
}

/// <summary>The scene's one popup dialog.</summary>
public interface IPopup
{
    /// <summary>
    /// Opens the popup with <paramref name="popupInfo"/>; a null action makes its button only close the
    /// popup, a set action runs instead and must hide the popup itself when its work is done.
    /// </summary>
    void ShowPopup(PopupController.PopupState popupState, IPopupInfo popupInfo, Action? left, Action? right, bool closeable);

    void HidePopup();

    bool IsActive { get; }
}

/// <summary>The handlers the popup's left and right buttons are bound to.</summary>
public interface IPopupButtons
{
    void ButtonLeftAction();

    void ButtonRightAction();
}

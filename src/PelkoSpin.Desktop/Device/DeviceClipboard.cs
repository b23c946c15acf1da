namespace PelkoSpin.Desktop.Device;

/// <summary>
/// The phone's clipboard. It always keeps the copied text (so a run without a window can read it back) and
/// hands it on to the desktop's clipboard once a window is there to own it.
/// </summary>
public sealed class DeviceClipboard
{
    private Action<string>? window;

    /// <summary>The text copied last, or null.</summary>
    public string? Text { get; private set; }

    /// <summary>Sends later copies to the window's clipboard as well.</summary>
    public void UseWindow(Action<string> setWindowClipboard)
    {
        ArgumentNullException.ThrowIfNull(setWindowClipboard);
        window = setWindowClipboard;
    }

    public void Copy(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Text = text;
        window?.Invoke(text);
    }
}

namespace PelkoSpin.Engine.Raylib;

/// <summary>The desktop's clipboard, through the open window (call on the window's thread).</summary>
public static class RaylibClipboard
{
    public static void SetText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Raylib_cs.Raylib.SetClipboardText(text);
    }
}

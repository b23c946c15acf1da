/*
 * Shows a permission question with two buttons and reports the choice back to whoever asked. The
 * widgets are built once in the constructor and serve every request; Ask stores the permission and
 * callback, then brings the screen up through the foreground. Either button ends in Answer, which
 * runs the callback only for an allowed request and then leaves the screen.
 */
using PelkoSpin.Engine;
using PelkoSpin.Scenes;

namespace PelkoSpin.Desktop.Device;

/// <summary>The phone's permission dialog, drawn over the dimmed app: Allow or Deny. A denial is answered with a toast.</summary>
public sealed class ConsentDialog : SystemScreen
{
    private readonly Foreground foreground;
    private readonly DeviceToasts toasts;
    private readonly string deniedNote;
    private readonly Text question;
    /// <summary>
    /// Goes to the callback and into Description; the question on screen names only the app.
    /// </summary>
    private string permission = string.Empty;
    /// <summary>
    /// Holds one request at a time: another Ask replaces it.
    /// </summary>
    private Action<string>? onAllow;

    public ConsentDialog(Game game, UiFactory ui, Foreground foreground, DeviceToasts toasts, string appName)
        : base(ui.Layer(game.SystemLayer, "ConsentDialog", 300))
    {
        this.foreground = foreground;
        this.toasts = toasts;
        deniedNote = $"{appName} was not allowed to access your files.";
        ui.Panel(Root, "ConsentDim", 0, 0, 540, 960, Palette.Dim);
        // Centred across the 540 wide screen: 40 + 460 + 40.
        var panel = ui.Panel(Root, "ConsentPanel", 40, 330, 460, 300, Color.White, 24).GameObject;
        ui.Icon(panel, "ConsentIcon", 190, 24, 80, 80, "pictures/icon_permission.png");
        question = ui.Label(panel, "Consent.text", 30, 110, 400, 100, string.Empty, 24, Palette.Ink);
        question.Content = $"Allow {appName} to access photos, media and files on your device?";
        var deny = ui.Button(panel, "Consent.deny", 40, 220, 180, 60, null, Palette.InkSoft, "DENY", 24);
        var allow = ui.Button(panel, "Consent.allow", 240, 220, 180, 60, null, Palette.Green, "ALLOW", 24);
        allow.GameObject.AddComponent<PrimaryAction>();
        deny.OnClick.AddListener(() => Answer(false));
        allow.OnClick.AddListener(() => Answer(true));
    }

    public override string Description => "consent " + permission;

    /// <summary>Asks for <paramref name="requested"/>; <paramref name="allowed"/> runs when the user allows it.</summary>
    public void Ask(string requested, Action<string> allowed)
    {
        // Stored before Show, so Description already names the new request when the dialog comes
        // up.
        permission = requested;
        onAllow = allowed;
        foreground.Show(this);
    }

    private void Answer(bool allow)
    {
        if (allow)
        {
            onAllow?.Invoke(permission);
        }

        // Dropped once answered, so another press without a new Ask invokes nothing.
        onAllow = null;
        foreground.Back();
        if (!allow)
        {
            toasts.Show(deniedNote, false);
        }
    }
}

using PelkoSpin.Platform;

namespace PelkoSpin.UI;

/// <summary>
/// Hands a share to the phone's sheet, when the phone has one; a phone that cannot share says so in a
/// toast. The authoring environment has no sheet to open.
/// </summary>
internal sealed class ShareSheets(IShareSheet? sheet, NativeToast toast, bool isEditor)
{
    public const string Unavailable = "Sharing is not available on this device.";

    /// <summary>The sharing of <paramref name="component"/>'s game, with the services it has.</summary>
    public static ShareSheets Of(Engine.Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        var services = component.Game.Services;
        return new ShareSheets(services.TryGet<IShareSheet>(), NativeToast.From(component.Game), services.TryGet<IAppInfo>()?.IsEditor ?? false);
    }

    public bool IsEditor => isEditor;

    /// <summary>False when the sheet could not be shown (the user has been told).</summary>
    public bool Open(ShareContent content)
    {
        if (sheet is not null)
        {
            try
            {
                sheet.Share(content);
                return true;
            }
            catch (PlatformException)
            {
                // Reported below like a phone without a share sheet.
            }
        }

        toast.Make(Unavailable, NativeToast.Length.LENGTH_SHORT);
        return false;
    }
}

using PelkoSpin.Engine;
using PelkoSpin.Platform;

namespace PelkoSpin.UI;

/// <summary>Hands a share to the phone's sheet; a phone that cannot share says so in a toast.</summary>
internal static class ShareSheets
{
    public const string Unavailable = "Sharing is not available on this device.";

    public static bool IsEditor(Game game) => game.Services.TryGet<IAppInfo>()?.IsEditor ?? false;

    /// <summary>False when the sheet could not be shown (the user has been told).</summary>
    public static bool Open(Game game, ShareContent content)
    {
        if (game.Services.TryGet<IShareSheet>() is { } sheet)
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

        NativeToast.From(game).Make(Unavailable, NativeToast.Length.LENGTH_SHORT);
        return false;
    }
}

namespace PelkoSpin.Platform;

/// <summary>
/// Hands a link to the phone, which opens it in the application registered for it; a
/// "market://details?id=" link opens the store's page of that package. This app goes to the background
/// when another application takes over.
/// </summary>
public interface IUrlOpener
{
    void OpenUrl(string url);
}

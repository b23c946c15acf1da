using PelkoSpin.Engine;

namespace PelkoSpin.Ads;

/// <summary>
/// The popup banner view: a banner shown with every popup in the space the popup reserves for it. The
/// popup-banner network is not connected yet, so no banner loads and the space stays hidden.
/// </summary>
public sealed class InmobiAd : Component
{
    public AdSpace? AdSpace { get; set; }

    /// <summary>Replaces any current banner by a new one.</summary>
    public void ShowBanner() => KillBanner();

    /// <summary>Removes the banner and hides its space.</summary>
    public void KillBanner() => AdSpace?.HideSpace();
}

/// <summary>The area a popup reserves for its banner; visible only while a banner has loaded.</summary>
public sealed class AdSpace : Component
{
    public void ShowSpace() => GameObject.SetActive(true);

    public void HideSpace() => GameObject.SetActive(false);
}

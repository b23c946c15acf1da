using PelkoSpin.Engine;

namespace PelkoSpin.Ads;

/// <summary>The area a popup reserves for its banner; visible only while a banner has loaded.</summary>
public sealed class AdSpace : Component
{
    public void ShowSpace() => GameObject.SetActive(true);

    public void HideSpace() => GameObject.SetActive(false);
}

using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.Ads;

/// <summary>Shows an interstitial when one is loaded; whatever its show ends in, the game simply goes on.</summary>
public sealed class UnityInterstitial : Component, AdCallback.IInterstitial, IAdTraceable
{
    private AdController? adController;

    public bool AdReady { get; internal set; }

    public bool AdClicked { get; private set; }

    /// <summary>Shows the loaded interstitial; silently nothing when none is loaded.</summary>
    public void ShowAd()
    {
        if (!AdReady || Game.Services.TryGet<IVideoAdNetwork>() is not { } network || !network.IsReady())
        {
            return;
        }

        AdReady = false;
        AdClicked = true;
        network.Show(AdNetwork.Unity.Interstitial);
        Game.Services.TryGet<IFirebaseEvent>()?.Engagement(
            ApiConstants.AdType.INTERSTITIAL, ApiConstants.Engagement.IMPRESSION, ApiConstants.AdNetwork.UNITY);
    }

    public void AdCompleted()
    {
    }

    public void AdFailed(AdCallback.AdFailed adFailed)
    {
    }

    public void AdError()
    {
    }

    public void Shown()
    {
    }

    protected override void Awake()
    {
        adController = GameObject.GetComponentInParent<AdController>();
        adController?.SetListener(AdCallback.ListenTo.Interstitial, this);
    }
}

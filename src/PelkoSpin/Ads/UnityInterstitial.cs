/*
 * Shows interstitials on request and records the impression. UnityAd raises AdReady when the
 * network reports the placement loaded, and ShowAd uses that up. Awake registers this component
 * with the coordinator, through which the show's result comes back to the empty handlers.
 */
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.Ads;

/// <summary>Shows an interstitial when one is loaded; whatever its show ends in, the game simply goes on.</summary>
public sealed class UnityInterstitial : Component, AdCallback.IInterstitial, IAdTraceable
{
    private AdController? adController;
    private IVideoAdNetwork? network;
    private IFirebaseEvent? analytics;

    public bool AdReady { get; internal set; }

    /// <summary>
    /// Turns true at the first show and stays true.
    /// </summary>
    public bool AdClicked { get; private set; }

    /// <summary>Shows the loaded interstitial; silently nothing when none is loaded.</summary>
    public void ShowAd()
    {
        // Both the flag and the network's own answer must agree.
        if (!AdReady || network is not { } videos || !videos.IsReady())
        {
            return;
        }

        // Lowered before showing, so another call does nothing until OnReady raises it again.
        AdReady = false;
        AdClicked = true;
        videos.Show(AdNetwork.Unity.Interstitial);
        analytics?.Engagement(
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
        network = Optional<IVideoAdNetwork>();
        analytics = Optional<IFirebaseEvent>();
        adController = GameObject.GetComponentInParent<AdController>();
        adController?.SetListener(AdCallback.ListenTo.Interstitial, this);
    }
}

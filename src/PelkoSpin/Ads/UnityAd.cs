/*
 * Bridges the video network's callbacks to the ad components. Awake finds the coordinator,
 * initializes the network and registers this component as its listener. OnReady then raises the
 * AdReady flag that a placement's ShowAd needs and lowers again, and OnFinish passes the outcome
 * of a show to whichever listener the coordinator holds for that placement.
 */
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.UI;

namespace PelkoSpin.Ads;

/// <summary>
/// Starts the video ad network and receives all of its callbacks: marks placements ready and hands the
/// end of each show to the coordinator's listener of that placement.
/// </summary>
public sealed class UnityAd : Component, IVideoAdListener
{
    private AdController? adController;
    private IVideoAdNetwork? network;
    private NativeToast toast = null!;

    [Wired]
    public UnityRV? UnityRV { get; set; }

    [Wired]
    public UnityInterstitial? UnityInterstitial { get; set; }

    public void OnReady(string placement)
    {
        // The network keeps a reference to this component, so a callback may still arrive after
        // its scene is gone.
        if (IsDestroyed)
        {
            return;
        }

        if (placement == AdNetwork.Unity.Rewarded_Video)
        {
            toast.Make(Helper.Message.READY_RV, NativeToast.Length.LENGTH_SHORT);
            if (UnityRV is { } rv)
            {
                // Only the button's look depends on the remaining count; AdReady is raised even at
                // 0, and UnityRV checks the count itself before showing.
                if (rv.RewardedVideo is { Remaining: > 0 } button && (network?.IsReady() ?? false))
                {
                    button.Opaque();
                }

                rv.AdReady = true;
            }
        }
        else if (placement == AdNetwork.Unity.Interstitial && UnityInterstitial is { } interstitial)
        {
            interstitial.AdReady = true;
        }
    }

    public void OnStart(string placement)
    {
    }

    public void OnFinish(string placement, VideoShowResult result)
    {
        if (IsDestroyed || adController is not { } ads)
        {
            return;
        }

        // The slot is read when the show ends, so the listener registered at that time hears it;
        // an unknown placement or empty slot drops the result.
        IAdListener? listener =
            placement == AdNetwork.Unity.Rewarded_Video ? ads.RvAdListener
            : placement == AdNetwork.Unity.Interstitial ? ads.IsAdListener
            : placement == AdNetwork.Unity.Banner ? ads.BnAdListener
            : null;
        switch (result)
        {
            case VideoShowResult.Finished:
                listener?.AdCompleted();
                break;
            case VideoShowResult.Skipped:
                listener?.AdFailed(AdCallback.AdFailed.SKIPPED);
                break;
            case VideoShowResult.Failed:
                listener?.AdError();
                break;
        }
    }

    public void OnError(string message)
    {
    }

    protected override void Awake()
    {
        // Without a coordinator on this object or above it, OnFinish discards every result.
        adController = GameObject.GetComponentInParent<AdController>();
        toast = NativeToast.From(Game);
        network = Optional<IVideoAdNetwork>();
        if (network is { } videos)
        {
            videos.Initialize(AdNetwork.Unity.PlayStore_Id, testMode: !BuildConfig.IsProduction);
            videos.SetListener(this);
        }
    }
}

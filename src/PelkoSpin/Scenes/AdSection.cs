using PelkoSpin.Ads;
using PelkoSpin.Api;
using PelkoSpin.Engine;

namespace PelkoSpin.Scenes;

/// <summary>
/// Builds the advertising under the ad coordinator: the video network with its rewarded-video and
/// interstitial placements, the popup dialog's banner, the bottom banner's place and the offerwall with its button.
/// </summary>
internal sealed class AdSection(UiFactory ui)
{
    public void Build(GameObject screen, Hub hub, AdController ads, Overlays overlays)
    {
        var adObject = ads.GameObject;
        var unityAd = adObject.CreateChild("UnityAd").AddComponent<UnityAd>();
        var rvObject = unityAd.GameObject.CreateChild("UnityRV");
        rvObject.AddComponent<RewardedVideoRequest>().Key = hub.Key;
        var rewardedVideo = rvObject.AddComponent<UnityRV>();
        rewardedVideo.RewardedVideo = ads.RewardedVideo;
        unityAd.UnityRV = rewardedVideo;
        unityAd.UnityInterstitial = unityAd.GameObject.CreateChild("UnityInterstitial").AddComponent<UnityInterstitial>();
        ads.UnityAd = unityAd;
        ads.InmobiAd = overlays.PopupBanner;
        adObject.CreateChild("SaBanner").AddComponent<SaBanner>();

        var tapjoy = adObject.CreateChild("TapjoyAd");
        tapjoy.AddComponent<TapjoyAd>();
        var offerwall = tapjoy.AddComponent<TjOfferwall>();
        var (button, image) = ui.PictureButton(screen, "OfferwallButton", 410, 690, 96, 72, "pictures/icon_offerwall.png", Color.White);
        image.Meaningful = true;
        image.PreserveAspect = true;
        button.OnClick.AddListener(offerwall.OnRequestOfferWall);
        ControlsSection.AddInteractable(hub, button);
    }
}

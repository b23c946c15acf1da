using PelkoSpin.Ads;
using PelkoSpin.Api;
using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.UI;

namespace PelkoSpin.Scenes;

/// <summary>The spin cycle and the ad coordinator it asks for videos and interstitials.</summary>
internal sealed record SpinCycle(SpinController Spin, AdController Ads);

/// <summary>
/// Builds the spin cycle with its two requests, the ad coordinator with the rewarded-video button, and gives
/// the spin button its action.
/// </summary>
internal sealed class SpinSection(UiFactory ui)
{
    public SpinCycle Build(Scene scene, GameObject screen, Hub hub, Wheel wheel, Controls controls, WheelContent content, WinCelebration celebration)
    {
        var spinObject = scene.CreateObject("SpinController");
        spinObject.AddComponent<StartSpinRequest>().Key = hub.Key;
        spinObject.AddComponent<EndSpinRequest>().Key = hub.Key;
        var spin = spinObject.AddComponent<SpinController>();
        spin.Direction = content.Rotation == WheelContent.SpinRotation.Clockwise ? SpinController.Rotation.Clockwise : SpinController.Rotation.CounterClockwise;
        spin.Spin = controls.Counter;
        spin.Sounds = hub.Sounds;
        spin.Celebration = celebration;
        spin.Roulette = wheel.Roulette;
        spin.Sectors = wheel.Sectors;
        spin.SectorController = hub.Sectors;
        spin.DimController = hub.Dim;
        spin.InteractableController = hub.Interactables;
        hub.Controller.SpinController = spin;
        hub.Roulette.SpinController = spin;
        wheel.Handle.SpinController = spin;

        // The button's picture is what the video count tints: opaque while videos are left, faded otherwise.
        var (videoButton, videoImage) = ui.PictureButton(screen, "RewardedVideoButton", 386, 772, 120, 88, "pictures/icon_video.png", Color.White);
        videoImage.Meaningful = true;
        videoImage.PreserveAspect = true;
        ui.Label(screen, "RewardedVideoCaption", 376, 862, 140, 30, "VIDEOS", 18f, Palette.Gold, bold: true).GameObject.AddComponent<ReadableContent>();
        ControlsSection.AddInteractable(hub, videoButton);
        var ads = scene.CreateObject("AdController").AddComponent<AdController>();
        ads.RewardedVideo = videoButton.GameObject.AddComponent<RewardedVideo>();
        ads.SpinController = spin;
        ads.DimController = hub.Dim;
        ads.AnimationController = hub.Animations;
        videoButton.OnClick.AddListener(ads.ShowRewardedVideo);
        hub.Controller.AdController = ads;
        spin.AdController = ads;

        controls.SpinButton.OnClick.AddListener(spin.SpinRoulette);
        controls.SpinButton.GameObject.AddComponent(new SpinButtonLook
        {
            SpinController = spin,
            Pill = controls.SpinButton.GetComponent<Image>(),
            Breathing = controls.SpinButton.GetComponent<Breathing>(),
        });
        return new SpinCycle(spin, ads);
    }
}

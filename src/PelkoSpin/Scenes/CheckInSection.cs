using PelkoSpin.Api;
using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.UI;
using Timer = PelkoSpin.GameSession.Timer;

namespace PelkoSpin.Scenes;

/// <summary>
/// Builds the hourly check-in: its request and controller, the chest's pictures and action, and the
/// countdown; links it both ways with the spin cycle, whose count a claim updates and whose result popup
/// offers the claim.
/// </summary>
internal sealed class CheckInSection(UiFactory ui)
{
    public CheckInController Build(Scene scene, GameObject screen, Hub hub, Controls controls, SpinController spin)
    {
        var checkInObject = scene.CreateObject("CheckInController");
        checkInObject.AddComponent<CheckInRequest>().Key = hub.Key;
        var checkIn = checkInObject.AddComponent<CheckInController>();
        var chest = controls.Chest.GameObject.AddComponent<CheckIn>();
        chest.Setup(
            controls.ChestImage,
            ui.Content.Texture("pictures/chest_closed.png"),
            ui.Content.Texture("pictures/chest_empty.png"),
            ui.Content.Texture("pictures/chest_full.png"));
        var timer = screen.AddComponent<Timer>();
        timer.TimerText = controls.TimerText;
        timer.CheckinButton = controls.ChestInteractable;
        hub.Interactables.TimeRemaining = static () => Timer.TimeRemaining;
        checkIn.Timer = timer;
        checkIn.CheckInButton = chest;
        checkIn.DimController = hub.Dim;
        checkIn.SpinController = spin;
        controls.Chest.OnClick.AddListener(checkIn.CheckIn);
        checkIn.ChestShake = controls.Chest.GameObject.AddComponent<Shake>();
        controls.Chest.OnLockedClick.AddListener(checkIn.LockedChestTapped);
        hub.Controller.CheckInController = checkIn;
        spin.CheckInController = checkIn;
        return checkIn;
    }
}

using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.UI;

namespace PelkoSpin.Scenes;

/// <summary>The screen's controls that the spin, check-in and rating sections give their actions to.</summary>
internal sealed record Controls(
    Spin Counter,
    Button SpinButton,
    Button Chest,
    Image ChestImage,
    Interactable ChestInteractable,
    Text TimerText,
    Button RateUsButton,
    Image SpinGlow);

/// <summary>
/// Builds the screen's backdrop and controls: the background, the logo, the spin counter, and (after the
/// wheel) the spin button, the check-in chest with its countdown and the rate-us button.
/// </summary>
internal sealed class ControlsSection(UiFactory ui)
{
    private Image? spinGlow;

    /// <summary>The background, the logo, the spin counter and the play-now glow, which go under the wheel.</summary>
    public Spin BuildHeader(GameObject screen)
    {
        var background = screen.AddComponent<Image>();
        background.Sprite = ui.Content.Texture("pictures/background.png");
        ui.Picture(screen, "Logo", 120, 14, 300, 96, "pictures/logo.png").GameObject.AddComponent<ReadableContent>();

        var counter = ui.Panel(screen, "SpinCounter", 20, 126, 190, 66, Palette.PurpleDeep.WithAlpha(0.85f), 33f);
        counter.RaycastTarget = false;
        counter.GameObject.AddComponent<ReadableContent>();
        ui.Icon(counter.GameObject, "SpinCounterIcon", 12, 13, 40, 40, "pictures/icon_coin.png");
        ui.Label(counter.GameObject, "SpinCounterCaption", 56, 6, 60, 54, "SPINS", 18f, Palette.Gold, bold: true, TextAlignment.Left);
        var spinsLeft = ui.Label(counter.GameObject, "Spin.spinsLeft", 112, 4, 66, 58, "\u2026", 34f, Color.White, bold: true, TextAlignment.Right);
        var spin = counter.GameObject.AddComponent<Spin>();
        spin.SpinsLeft = spinsLeft;

        // Behind SPIN and under the wheel: the glow of the play-now cue, hidden until it plays.
        spinGlow = ui.Panel(screen, "SpinGlow", 160, 678, 220, 116, Palette.Gold.WithAlpha(0.95f), 58f);
        spinGlow.RaycastTarget = false;
        spinGlow.GameObject.SetActive(false);
        return spin;
    }

    /// <summary>The buttons below and beside the wheel; each joins the controls a spin locks.</summary>
    public Controls Build(GameObject screen, Hub hub, Spin counter)
    {
        var spinButton = ui.Button(screen, "SpinButton", 170, 688, 200, 96, "pictures/spin_button.png", Color.White, "SPIN", 40f);
        AddInteractable(hub, spinButton);
        spinButton.GameObject.AddComponent<PrimaryAction>();
        var breathing = spinButton.GameObject.AddComponent<Breathing>();
        breathing.Depth = 0.02f;
        spinButton.OnClick.AddListener(breathing.Press);

        var (chest, chestImage) = ui.PictureButton(screen, "CheckInButton", 24, 746, 140, 108, "pictures/chest_closed.png", Color.White);
        chestImage.Meaningful = true;
        chestImage.PreserveAspect = true;

        // A claimable chest (the only time it takes taps) swells a little more than SPIN.
        chest.GameObject.AddComponent<Breathing>().Depth = 0.06f;
        var chestInteractable = chest.GameObject.AddComponent<Interactable>();
        hub.Interactables.CheckIn = chestInteractable;
        // The pill keeps a gap above the bottom banner's band (from y 910).
        var timerBack = ui.Panel(screen, "TimerBackground", 29, 854, 130, 48, Palette.PurpleDeep, 16f);
        timerBack.RaycastTarget = false;
        timerBack.GameObject.AddComponent<ReadableContent>();
        var timerText = ui.Label(timerBack.GameObject, "Timer.timerText", 4, 2, 122, 44, "--:--", 20f, Palette.Gold, bold: true);
        timerText.LineSpacing = 0.95f;
        timerText.ShrinkToFit = true;

        var rateUs = ui.Button(screen, "RateUsButton", 420, 128, 100, 62, null, Palette.Blue);
        ui.Icon(rateUs.GameObject, "RateUsIcon", 30, 11, 40, 40, "pictures/icon_rate.png");
        AddInteractable(hub, rateUs);
        var row = rateUs.GameObject.AddComponent<CounterRow>();
        row.Counter = counter.Transform;
        row.Beside = counter.Transform.LocalPosition;
        row.Alone = row.Beside + new System.Numerics.Vector2(155f, 0f);
        rateUs.GameObject.SetActive(false);
        counter.Transform.LocalPosition = row.Alone;
        return new Controls(counter, spinButton, chest, chestImage, chestInteractable, timerText, rateUs, spinGlow!);
    }

    /// <summary>Adds <paramref name="control"/> to the controls a spin locks.</summary>
    public static void AddInteractable(Hub hub, Button control)
        => hub.Interactables.Interactables.Add(control.GameObject.AddComponent<Interactable>());
}

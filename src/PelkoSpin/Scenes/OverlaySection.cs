using PelkoSpin.Ads;
using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.UI;

namespace PelkoSpin.Scenes;

/// <summary>The popup dialog and the popup banner inside it, which the advertising section reaches.</summary>
internal sealed record Overlays(PopupController Popup, InmobiAd PopupBanner, WinCelebration Celebration);

/// <summary>
/// Builds what covers the screen: the animations layer (circle loader, play-now, sliding toast), the busy
/// overlay and the popup dialog with its banner space.
/// </summary>
internal sealed class OverlaySection(UiFactory ui)
{

    public Overlays Build(Scene scene, Hub hub, Image spinGlow)
    {
        BuildAnimations(scene, hub.Animations, spinGlow);
        BuildBusyOverlay(scene, hub.Dim);
        return BuildPopup(scene);
    }

    /// <summary>
    /// Above the popup: the moment of a grant of spins, "+N" and coins flying into <paramref name="counter"/>;
    /// a grant with no known origin starts from the wheel's centre.
    /// </summary>
    public RewardMoment BuildRewardMoment(Scene scene, Spin counter, SoundEffects sounds)
    {
        const int coins = 8;
        var layer = ui.Layer(scene, "RewardMoment", 320);
        var label = ui.Label(layer, "RewardMoment.label", 0, 0, 180, 70, string.Empty, 46f, Palette.Gold, bold: true);
        label.GameObject.SetActive(false);
        var icon = counter.GameObject.Find("SpinCounterIcon")!;
        var moment = layer.AddComponent(new RewardMoment
        {
            Label = label,
            Counter = counter.Transform,
            Target = icon.Transform,
            DefaultSource = WheelSection.WheelCentre,
            Sounds = sounds,
        });
        for (var i = 0; i < coins; i++)
        {
            var coin = ui.Picture(layer, "RewardMoment.coin" + (i + 1), 0, 0, 44, 44, "pictures/icon_coin.png");
            coin.GameObject.SetActive(false);
            moment.Coins.Add(coin);
        }

        return moment;
    }

    /// <summary>Above the popup: the win's burst; in the popup's free band: its large amount.</summary>
    private WinCelebration BuildCelebration(Scene scene, GameObject popupCanvas, GameObject frame, Text information)
    {
        var layer = ui.Layer(scene, "Celebration", 350);
        var celebration = layer.AddComponent<WinCelebration>();
        celebration.Burst = layer.AddComponent<Particles>();
        celebration.BurstOrigin = WheelSection.WheelCentre - (scene.Game.ScreenSize / 2f);
        celebration.Popup = popupCanvas;

        // Under the sentence and above the popup's banner (which the ad network places at the screen's
        // centre): the large amount between two coins.
        var row = ui.Node(frame, "WinAmountRow", 36, 152, 408, 100);
        ui.Picture(row, "WinCoinLeft", 34, 14, 72, 72, "pictures/icon_coin.png");
        ui.Picture(row, "WinCoinRight", 302, 14, 72, 72, "pictures/icon_coin.png");
        var amount = ui.Label(row, "WinAmount", 110, 0, 188, 100, string.Empty, 80f, Palette.Purple, bold: true);
        amount.ShrinkToFit = true;
        row.SetActive(false);
        celebration.Amount = amount;
        celebration.Information = information;
        celebration.SentenceBand = (36, 96, 408, 56);
        return celebration;
    }

    private void BuildAnimations(Scene scene, AnimationController animations, Image spinGlow)
    {
        var layer = ui.Layer(scene, "Animations", 50);

        var loader = ui.Icon(layer, "CircleLoader", 222, 126, 66, 66, "pictures/circle_loader.png");
        animations.CircleLoader = loader.GameObject.AddComponent<CircleLoader>();
        loader.GameObject.SetActive(false);

        // Round SPIN, clear of the wheel above it: arrows at its sides, a caption under it.
        var playNow = ui.Node(layer, "PlayNow", 112, 680, 316, 140);
        playNow.AddComponent<CanvasGroup>();
        var left = ui.Label(playNow, "PlayNowLeftArrow", 0, 8, 46, 80, "\u203A", 64f, Palette.Gold, bold: true);
        var right = ui.Label(playNow, "PlayNowRightArrow", 270, 8, 46, 80, "\u2039", 64f, Palette.Gold, bold: true);
        var caption = ui.Label(playNow, "PlayNowCaption", 58, 106, 200, 30, "PLAY NOW!", 22f, Palette.Gold, bold: true);
        animations.CirclePlayNow = playNow.AddComponent(new PlayNowAnimation
        {
            Glow = spinGlow,
            LeftArrow = left.Transform,
            RightArrow = right.Transform,
            Caption = caption,
        });
        playNow.SetActive(false);

        // Under SPIN, between the chest and the videos and above the banner: over no button and none of the
        // wheel, whose lower sectors are still being read.
        var toast = ui.Picture(layer, "SlidingToast", 172, 818, 196, 84, "pictures/toast_bg.png");
        toast.PreserveAspect = false;
        var toastText = ui.Label(toast.GameObject, "SlidingToast.toastText", 12, 0, 172, 84, string.Empty, 19f, Color.White);
        toastText.ShrinkToFit = true;
        var sliding = toast.GameObject.AddComponent<SlidingToast>();
        sliding.ToastText = toastText;
        animations.SlidingToast = sliding;
        toast.GameObject.SetActive(false);
    }

    private void BuildBusyOverlay(Scene scene, DimController dim)
    {
        var layer = ui.Layer(scene, "DimPanel", 200);
        layer.AddComponent<Image>().Color = Palette.Dim;
        var cover = ui.Fill(layer, "DimPanel.cover");
        ui.Picture(cover, "DimPanel.backdrop", 0, 0, 540, 960, "pictures/background.png");
        ui.Picture(cover, "DimPanel.logo", 50, 90, 440, 140, "pictures/logo.png");
        cover.SetActive(false);
        var loader = ui.Icon(layer, "DimPanel.loader", 206, 360, 128, 128, "pictures/dim_loader.png");
        loader.Type = ImageType.Filled;
        loader.FillMethod = FillMethod.Radial360;
        loader.FillOrigin = FillOrigin.Top;
        var message = ui.Label(layer, "DimPanel.messageText", 20, 510, 500, 60, string.Empty, 28f, Color.White, bold: true);
        var panel = layer.AddComponent<DimPanel>();
        panel.Loader = loader;
        panel.MessageText = message;
        panel.Cover = cover;
        dim.Panel = panel;
        layer.SetActive(false);
    }

    private Overlays BuildPopup(Scene scene)
    {
        var controllerObject = scene.CreateObject("PopupController");
        var panel = controllerObject.AddComponent<PopupPanel>();
        var popup = controllerObject.AddComponent<PopupController>();
        popup.PopupPanel = panel;

        var canvas = ui.Layer(scene, "PopupPanel.canvas", 300);
        canvas.AddComponent<Image>().Color = Palette.Dim;
        var frame = ui.Picture(canvas, "PopupFrame", 30, 200, 480, 560, "pictures/panel.png", raycast: true).GameObject;
        frame.AddComponent<ReadableContent>();
        panel.Canvas = canvas;
        panel.Motion = canvas.AddComponent(new PopupMotion { Group = canvas.AddComponent<CanvasGroup>(), Dialog = frame });
        panel.Title = ui.Label(frame, "PopupPanel.title", 30, 34, 420, 64, string.Empty, 34f, Palette.Purple, bold: true);
        panel.Title.ShrinkToFit = true;
        panel.Information = ui.Label(frame, "PopupPanel.information", 36, 104, 408, 146, string.Empty, 24f, Palette.Ink);
        panel.Information.ShrinkToFit = true;
        panel.Information.Ellipsis = true;

        var adSpace = ui.Panel(frame, "AdSpace", 80, 255, 320, 50, Palette.InkSoft.WithAlpha(0.25f), 8f);
        var inmobi = controllerObject.AddComponent<InmobiAd>();
        inmobi.AdSpace = adSpace.GameObject.AddComponent<AdSpace>();
        adSpace.GameObject.SetActive(false);
        popup.InmobiAd = inmobi;

        var (left, leftText) = ui.TextButton(frame, "PopupPanel.leftAction", 24, 440, 210, 76, "pictures/button_red.png", Color.White, string.Empty, 28f, "PopupPanel.btnLeft");
        left.OnClick.AddListener(popup.ButtonLeftAction);
        panel.LeftAction = left;
        panel.BtnLeft = leftText;

        var (right, rightText) = ui.TextButton(frame, "PopupPanel.rightAction", 130, 440, 220, 76, "pictures/button_green.png", Color.White, string.Empty, 28f, "PopupPanel.btnRight");
        right.OnClick.AddListener(popup.ButtonRightAction);
        right.GameObject.AddComponent<PrimaryAction>();
        panel.RightAction = right;
        panel.BtnRight = rightText;
        panel.OneButtonPosition = right.Transform.LocalPosition;
        panel.TwoButtonPosition = panel.OneButtonPosition + new System.Numerics.Vector2(116f, 0f);

        var (close, closeText) = ui.TextButton(frame, "PopupPanel.btnClose", 412, 12, 56, 56, null, Palette.Purple, "X", 26f, "PopupPanel.btnCloseText");
        close.OnClick.AddListener(popup.CloseAction);

        // While locked the badge counts down; it stays opaque so that its count reads over the frame.
        close.DisabledTint = new Color(0.72f, 0.72f, 0.72f);
        panel.BtnClose = close;
        panel.BtnCloseText = closeText;
        panel.BtnCloseMark = ui.CloseMark(close.GameObject, "PopupPanel.btnCloseMark", 56).GameObject;
        closeText.GameObject.SetActive(false);
        var celebration = BuildCelebration(scene, canvas, frame, panel.Information);
        celebration.PopupMotion = panel.Motion;
        canvas.SetActive(false);
        return new Overlays(popup, inmobi, celebration);
    }
}

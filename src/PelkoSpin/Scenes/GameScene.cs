using System.Numerics;
using PelkoSpin.Ads;
using PelkoSpin.Api;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.GameSession;
using PelkoSpin.Startup;
using PelkoSpin.UI;
using Key = PelkoSpin.Api.Key;
using Timer = PelkoSpin.GameSession.Timer;

namespace PelkoSpin.Scenes;

/// <summary>
/// Builds the game scene: the hub and its controllers, the screen (title, spin counter, wheel, pointer,
/// spin button, check-in chest and countdown, rate-us button), the side panels with the profile and the
/// winners board, the sharing buttons, the animations, the busy overlay and the popup dialog, at 540x960.
/// </summary>
public sealed class GameScene(UiFactory ui)
{
    public const string Name = "Game";

    private const float WheelSize = 460f;
    private const float SectorRadius = 206f;
    private const float SectorSpan = 30f;
    private static readonly Vector2 WheelCentre = new(270f, 440f);

    // The prize sectors' records outlive the scene, as shared data does: a later visit to the game scene
    // starts with the values of the last login answer rather than the authored ones.
    private Sector[]? prizeSectors;

    /// <summary>Builds the scene's objects and components.</summary>
    public void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var wheel = WheelContent.Load(ui.Content);
        var hub = BuildHub(scene);
        var parts = new Parts(scene, hub, ui.Layer(scene, "Screen"));

        BuildScreen(parts);
        BuildWheel(parts, wheel);
        BuildPointer(parts);
        BuildControls(parts);
        BuildAnimations(parts);
        BuildOverlay(parts);
        BuildPopup(parts);
        BuildSpinControls(parts, wheel);
        BuildCheckIn(parts);
        BuildRating(parts);
        BuildPanels(parts);
        BuildLogin(parts);
        BuildAds(parts);
    }

    private static GameController BuildHub(Scene scene)
    {
        var hubObject = scene.CreateObject("GameController");
        hubObject.Tag = Helper.Tag.GAME_CONTROLLER;
        var hub = hubObject.AddComponent<GameController>();
        hub.Key = new Key();
        hub.DimController = hubObject.AddComponent<DimController>();
        hub.AnimationController = hubObject.AddComponent<AnimationController>();
        hub.InteractableController = hubObject.AddComponent<InteractableController>();
        hub.SectorController = hubObject.AddComponent<SectorController>();
        hub.RouletteController = hubObject.AddComponent<RouletteController>();
        hub.RouletteController.SectorController = hub.SectorController;

        var startup = scene.Game.Services.Get<StartupContent>();
        hub.ApplicationController = hubObject.AddComponent<ApplicationController>();
        hub.ApplicationController.PelkoBuildList.AddRange(startup.Apps);
        hub.LevelController = hubObject.AddComponent<LevelController>();
        hub.VerificationStage = startup.VerificationStage;
        return hub;
    }

    private void BuildScreen(Parts parts)
    {
        var screen = parts.Screen;
        var background = screen.AddComponent<Image>();
        background.Sprite = ui.Content.Texture("pictures/background.png");
        ui.Picture(screen, "Logo", 120, 14, 300, 96, "pictures/logo.png");

        var counter = ui.Panel(screen, "SpinCounter", 20, 126, 190, 66, Palette.PurpleDeep.WithAlpha(0.85f), 33f);
        counter.RaycastTarget = false;
        ui.Picture(counter.GameObject, "SpinCounterIcon", 12, 13, 40, 40, "pictures/icon_coin.png");
        ui.Label(counter.GameObject, "SpinCounterCaption", 56, 6, 60, 54, "SPINS", 18f, Palette.Gold, bold: true, TextAlignment.Left);
        var spinsLeft = ui.Label(counter.GameObject, "Spin.spinsLeft", 112, 4, 66, 58, "0", 34f, Color.White, bold: true, TextAlignment.Right);
        var spin = counter.GameObject.AddComponent<Spin>();
        spin.SpinsLeft = spinsLeft;
        parts.Spin = spin;
    }

    private void BuildWheel(Parts parts, WheelContent wheel)
    {
        var frame = ui.Node(parts.Screen, "Wheel", WheelCentre.X - (WheelSize / 2f), WheelCentre.Y - (WheelSize / 2f), WheelSize, WheelSize);
        var shadow = frame.CreateChild("WheelShadow").AddComponent<Image>();
        shadow.Transform.Size = new Vector2(WheelSize - 8f, WheelSize - 8f);
        shadow.Transform.LocalPosition = new Vector2(0f, 10f);
        shadow.Color = new Color(0f, 0f, 0f, 0.35f);
        shadow.Ellipse = true;
        shadow.RaycastTarget = false;

        var rouletteObject = frame.CreateChild("Roulette");
        rouletteObject.Transform.Size = frame.Transform.Size;
        var roulette = rouletteObject.AddComponent<Roulette>();
        var sectors = rouletteObject.AddComponent<Sectors>();
        roulette.GameController = parts.Hub;
        roulette.Sectors = sectors;
        parts.Hub.RouletteController!.Roulette = roulette;

        // A sector rests under the pointer once the wheel has turned by its angle in the turning direction,
        // so it sits that far round the other way.
        var placement = wheel.Rotation == WheelContent.SpinRotation.Clockwise ? 1f : -1f;
        prizeSectors ??= wheel.Prizes.Select(prize => new Sector(prize.Pko, prize.Angle)).ToArray();
        for (var i = 0; i < wheel.Prizes.Count; i++)
        {
            var prize = wheel.Prizes[i];
            var holder = BuildSector(rouletteObject, "Sector" + (i + 1), prize, prizeSectors[i], Format(prize.Pko), 30f, placement);
            sectors.SectorHolderList.Add(holder);
        }

        var loss = 1;
        foreach (var entry in wheel.Losses)
        {
            BuildSector(rouletteObject, "LoseSector" + loss, entry, new Sector(entry.Pko, entry.Angle), wheel.LossLabel, 19f, placement);
            loss++;
        }

        var rim = rouletteObject.CreateChild("WheelRim").AddComponent<Image>();
        rim.Transform.Size = frame.Transform.Size;
        rim.Sprite = ui.Content.Texture("pictures/wheel_rim.png");
        rim.RaycastTarget = false;

        var hub = frame.CreateChild("WheelHub").AddComponent<Image>();
        hub.Transform.Size = new Vector2(100f, 100f);
        hub.Sprite = ui.Content.Texture("pictures/wheel_hub.png");
        hub.RaycastTarget = false;
    }

    /// <summary>
    /// One 30° sector, turned so that it rests under the pointer at its angle: a coloured wedge, a label
    /// along its radius and a wedge-shaped trigger for the pointer.
    /// </summary>
    private SectorHolder BuildSector(GameObject roulette, string name, WheelContent.SectorEntry entry, Sector sector, string label, float fontSize, float placement)
    {
        var sectorObject = roulette.CreateChild(name);
        sectorObject.Transform.Size = roulette.Transform.Size;
        sectorObject.Transform.LocalRotation = placement * (float)(entry.Angle % 360);

        var wedge = sectorObject.CreateChild(name + "Wedge").AddComponent<Image>();
        wedge.Transform.Size = new Vector2(SectorRadius * 2f, SectorRadius * 2f);
        wedge.Transform.LocalRotation = SectorSpan / 2f;
        wedge.Color = entry.FillColor;
        wedge.Ellipse = true;
        wedge.Type = ImageType.Filled;
        wedge.FillMethod = FillMethod.Radial360;
        wedge.FillOrigin = FillOrigin.Top;
        wedge.FillClockwise = true;
        wedge.FillAmount = SectorSpan / 360f;
        wedge.RaycastTarget = false;

        var text = ui.Label(sectorObject, name + "Label", 0, 0, 150, 44, label, fontSize, entry.TextColor, bold: true);
        text.Transform.LocalPosition = new Vector2(0f, -SectorRadius * 0.6f);
        text.Transform.LocalRotation = 90f;
        text.ShrinkToFit = true;
        text.Wrap = false;

        var collider = sectorObject.AddComponent<PolygonCollider2D>();
        collider.SetPoints(WedgeCorners());

        var holder = sectorObject.AddComponent<SectorHolder>();
        holder.Sector = sector;
        holder.Label = text;
        return holder;
    }

    /// <summary>The wedge of a sector pointing up from the wheel's centre, as a convex polygon.</summary>
    private static Vector2[] WedgeCorners()
    {
        const int arcPoints = 5;
        var corners = new Vector2[arcPoints + 1];
        corners[0] = Vector2.Zero;
        for (var i = 0; i < arcPoints; i++)
        {
            var degrees = (-SectorSpan / 2f) + (SectorSpan * i / (arcPoints - 1));
            var radians = degrees * MathF.PI / 180f;
            corners[i + 1] = new Vector2(SectorRadius * MathF.Sin(radians), -SectorRadius * MathF.Cos(radians));
        }

        return corners;
    }

    private void BuildPointer(Parts parts)
    {
        var pointer = ui.Picture(parts.Screen, "Handle", WheelCentre.X - 32f, WheelCentre.Y - 250f, 64f, 82f, "pictures/pointer.png");
        var handleObject = pointer.GameObject;
        var source = handleObject.AddComponent<AudioSource>();
        source.Clip = ui.Content.Audio("sounds/tick.wav");
        source.Volume = 0.6f;
        var tip = handleObject.AddComponent<CircleCollider2D>();
        tip.Radius = 3f;
        tip.Offset = new Vector2(0f, 34f);
        parts.Handle = handleObject.AddComponent<Handle>();
    }

    private void BuildControls(Parts parts)
    {
        var screen = parts.Screen;
        var spinButton = ui.Button(screen, "SpinButton", 140, 688, 260, 96, "pictures/spin_button.png", Color.White, "SPIN", 40f);
        AddInteractable(parts, spinButton);

        var chest = ui.Button(screen, "CheckInButton", 24, 758, 140, 108, "pictures/chest_closed.png", Color.White);
        chest.GetComponent<Image>()!.PreserveAspect = true;
        parts.Hub.InteractableController!.CheckIn = chest.GameObject.AddComponent<Interactable>();
        var timerBack = ui.Panel(screen, "TimerBackground", 29, 866, 130, 48, Palette.PurpleDeep.WithAlpha(0.85f), 16f);
        timerBack.RaycastTarget = false;
        var timerText = ui.Label(timerBack.GameObject, "Timer.timerText", 4, 2, 122, 44, "--:--", 20f, Palette.Gold, bold: true);
        timerText.LineSpacing = 0.95f;
        timerText.ShrinkToFit = true;

        var rateUs = ui.Button(screen, "RateUsButton", 420, 128, 100, 62, null, Palette.Blue);
        ui.Picture(rateUs.GameObject, "RateUsIcon", 30, 11, 40, 40, "pictures/icon_rate.png");
        AddInteractable(parts, rateUs);
        rateUs.GameObject.SetActive(false);
    }

    private void BuildAnimations(Parts parts)
    {
        var layer = ui.Layer(parts.Scene, "Animations", 50);
        var animations = parts.Hub.AnimationController!;

        var loader = ui.Picture(layer, "CircleLoader", 222, 126, 66, 66, "pictures/circle_loader.png");
        animations.CircleLoader = loader.GameObject.AddComponent<CircleLoader>();
        loader.GameObject.SetActive(false);

        var playNow = ui.Picture(layer, "PlayNow", 120, 730, 300, 110, "pictures/play_now.png");
        animations.CirclePlayNow = playNow.GameObject.AddComponent<PlayNowAnimation>();
        playNow.GameObject.SetActive(false);

        var toast = ui.Picture(layer, "SlidingToast", 50, 800, 440, 80, "pictures/toast_bg.png");
        toast.PreserveAspect = false;
        var toastText = ui.Label(toast.GameObject, "SlidingToast.toastText", 20, 0, 400, 80, string.Empty, 22f, Color.White);
        var sliding = toast.GameObject.AddComponent<SlidingToast>();
        sliding.ToastText = toastText;
        animations.SlidingToast = sliding;
        toast.GameObject.SetActive(false);
    }

    private void BuildOverlay(Parts parts)
    {
        var layer = ui.Layer(parts.Scene, "DimPanel", 200);
        var dim = layer.AddComponent<Image>();
        dim.Color = Palette.Dim;
        var loader = ui.Picture(layer, "DimPanel.loader", 206, 360, 128, 128, "pictures/dim_loader.png");
        loader.Type = ImageType.Filled;
        loader.FillMethod = FillMethod.Radial360;
        loader.FillOrigin = FillOrigin.Top;
        var message = ui.Label(layer, "DimPanel.messageText", 20, 510, 500, 60, string.Empty, 28f, Color.White, bold: true);
        var panel = layer.AddComponent<DimPanel>();
        panel.Loader = loader;
        panel.MessageText = message;
        parts.Hub.DimController!.Panel = panel;
        layer.SetActive(false);
    }

    private void BuildPopup(Parts parts)
    {
        var controllerObject = parts.Scene.CreateObject("PopupController");
        var panel = controllerObject.AddComponent<PopupPanel>();
        var popup = controllerObject.AddComponent<PopupController>();
        popup.PopupPanel = panel;

        var canvas = ui.Layer(parts.Scene, "PopupPanel.canvas", 300);
        canvas.AddComponent<Image>().Color = Palette.Dim;
        var frame = ui.Picture(canvas, "PopupFrame", 30, 200, 480, 560, "pictures/panel.png", raycast: true).GameObject;
        panel.Canvas = canvas;
        panel.Title = ui.Label(frame, "PopupPanel.title", 30, 34, 420, 64, string.Empty, 34f, Palette.Purple, bold: true);
        panel.Title.ShrinkToFit = true;
        panel.Information = ui.Label(frame, "PopupPanel.information", 36, 104, 408, 146, string.Empty, 24f, Palette.Ink);
        panel.Information.ShrinkToFit = true;

        var adSpace = ui.Panel(frame, "AdSpace", 80, 255, 320, 50, Palette.InkSoft.WithAlpha(0.25f), 8f);
        var inmobi = controllerObject.AddComponent<InmobiAd>();
        inmobi.AdSpace = adSpace.GameObject.AddComponent<AdSpace>();
        adSpace.GameObject.SetActive(false);
        popup.InmobiAd = inmobi;

        panel.LeftAction = ui.Button(frame, "PopupPanel.leftAction", 24, 440, 210, 76, "pictures/button_red.png", Color.White, string.Empty, 28f, "PopupPanel.btnLeft");
        panel.BtnLeft = panel.LeftAction.GameObject.Find("PopupPanel.btnLeft")!.GetComponent<Text>();
        panel.LeftAction.OnClick.AddListener(popup.ButtonLeftAction);

        panel.RightAction = ui.Button(frame, "PopupPanel.rightAction", 130, 440, 220, 76, "pictures/button_green.png", Color.White, string.Empty, 28f, "PopupPanel.btnRight");
        panel.BtnRight = panel.RightAction.GameObject.Find("PopupPanel.btnRight")!.GetComponent<Text>();
        panel.RightAction.OnClick.AddListener(popup.ButtonRightAction);
        panel.OneButtonPosition = panel.RightAction.Transform.LocalPosition;
        panel.TwoButtonPosition = panel.OneButtonPosition + new Vector2(116f, 0f);

        panel.BtnClose = ui.Button(frame, "PopupPanel.btnClose", 412, 12, 56, 56, null, Palette.Purple, "X", 26f, "PopupPanel.btnCloseText");
        panel.BtnCloseText = panel.BtnClose.GameObject.Find("PopupPanel.btnCloseText")!.GetComponent<Text>();
        panel.BtnClose.OnClick.AddListener(popup.CloseAction);
        canvas.SetActive(false);
    }

    /// <summary>The side panels (profile, winners board) with their buttons, and the sharing and coming-soon buttons.</summary>
    private void BuildPanels(Parts parts) => parts.Profile = new SidePanels(ui).Build(parts.Scene, parts.Screen, parts.Hub.InteractableController);

    private static void BuildLogin(Parts parts)
    {
        var loginObject = parts.Scene.CreateObject("LoginController");
        var request = loginObject.AddComponent<GetSpinIdRequest>();
        request.Key = parts.Hub.Key;
        var login = loginObject.AddComponent<LoginController>();
        login.Profile = parts.Profile;
    }

    /// <summary>
    /// The spin cycle with its two requests, the ad coordinator with the rewarded-video button, and the
    /// spin button's action.
    /// </summary>
    private void BuildSpinControls(Parts parts, WheelContent wheel)
    {
        var hub = parts.Hub;
        var spinObject = parts.Scene.CreateObject("SpinController");
        spinObject.AddComponent<StartSpinRequest>().Key = hub.Key;
        spinObject.AddComponent<EndSpinRequest>().Key = hub.Key;
        var spin = spinObject.AddComponent<SpinController>();
        spin.Direction = wheel.Rotation == WheelContent.SpinRotation.Clockwise ? SpinController.Rotation.Clockwise : SpinController.Rotation.CounterClockwise;
        spin.Spin = parts.Spin;
        spin.Roulette = hub.RouletteController!.Roulette;
        spin.Sectors = spin.Roulette?.Sectors;
        spin.SectorController = hub.SectorController;
        spin.DimController = hub.DimController;
        spin.InteractableController = hub.InteractableController;
        hub.SpinController = spin;
        hub.RouletteController.SpinController = spin;
        if (parts.Handle is not null)
        {
            parts.Handle.SpinController = spin;
        }

        // The button's picture is what the video count tints: opaque while videos are left, faded otherwise.
        var videoButton = ui.Button(parts.Screen, "RewardedVideoButton", 386, 772, 120, 88, "pictures/icon_video.png", Color.White);
        videoButton.GetComponent<Image>()!.PreserveAspect = true;
        ui.Label(parts.Screen, "RewardedVideoCaption", 376, 862, 140, 30, "VIDEOS", 18f, Palette.Gold, bold: true);
        AddInteractable(parts, videoButton);
        var ads = parts.Scene.CreateObject("AdController").AddComponent<AdController>();
        ads.RewardedVideo = videoButton.GameObject.AddComponent<RewardedVideo>();
        ads.SpinController = spin;
        ads.DimController = hub.DimController;
        videoButton.OnClick.AddListener(ads.ShowRewardedVideo);
        hub.AdController = ads;
        spin.AdController = ads;

        parts.Screen.Find("SpinButton")!.GetComponent<Button>()!.OnClick.AddListener(spin.SpinRoulette);
    }

    /// <summary>
    /// The advertising under the ad coordinator: the video network with its rewarded-video and interstitial
    /// placements, the popup banner of the popup dialog, the bottom banner's place and the offerwall with its button.
    /// </summary>
    private void BuildAds(Parts parts)
    {
        if (parts.Hub.AdController is not AdController ads)
        {
            return;
        }

        var adObject = ads.GameObject;
        var unityAd = adObject.CreateChild("UnityAd").AddComponent<UnityAd>();
        var rvObject = unityAd.GameObject.CreateChild("UnityRV");
        rvObject.AddComponent<RewardedVideoRequest>().Key = parts.Hub.Key;
        unityAd.UnityRV = rvObject.AddComponent<UnityRV>();
        unityAd.UnityRV.RewardedVideo = ads.RewardedVideo;
        unityAd.UnityInterstitial = unityAd.GameObject.CreateChild("UnityInterstitial").AddComponent<UnityInterstitial>();
        ads.UnityAd = unityAd;
        ads.InmobiAd = parts.Scene.FindByName("PopupController")?.GetComponent<InmobiAd>();
        adObject.CreateChild("SaBanner").AddComponent<SaBanner>();

        var tapjoy = adObject.CreateChild("TapjoyAd");
        tapjoy.AddComponent<TapjoyAd>();
        var offerwall = tapjoy.AddComponent<TjOfferwall>();
        var button = ui.Button(parts.Screen, "OfferwallButton", 410, 690, 96, 72, "pictures/icon_offerwall.png", Color.White);
        button.GetComponent<Image>()!.PreserveAspect = true;
        button.OnClick.AddListener(offerwall.OnRequestOfferWall);
        AddInteractable(parts, button);
    }

    /// <summary>The hourly check-in: its request and controller, the chest's pictures and action, and the countdown.</summary>
    private void BuildCheckIn(Parts parts)
    {
        var hub = parts.Hub;
        var checkInObject = parts.Scene.CreateObject("CheckInController");
        checkInObject.AddComponent<CheckInRequest>().Key = hub.Key;
        var checkIn = checkInObject.AddComponent<CheckInController>();
        var chestObject = parts.Screen.Find("CheckInButton")!;
        var chest = chestObject.AddComponent<CheckIn>();
        chest.Setup(
            chestObject.GetComponent<Image>()!,
            ui.Content.Texture("pictures/chest_closed.png"),
            ui.Content.Texture("pictures/chest_empty.png"),
            ui.Content.Texture("pictures/chest_full.png"));
        var timer = parts.Screen.AddComponent<Timer>();
        timer.TimerText = parts.Screen.Find("TimerBackground/Timer.timerText")!.GetComponent<Text>();
        timer.CheckinButton = hub.InteractableController!.CheckIn;
        hub.InteractableController.TimeRemaining = static () => Timer.TimeRemaining;
        checkIn.Timer = timer;
        checkIn.CheckInButton = chest;
        checkIn.DimController = hub.DimController;
        checkIn.SpinController = hub.SpinController;
        chestObject.GetComponent<Button>()!.OnClick.AddListener(checkIn.CheckIn);
        hub.CheckInController = checkIn;
        if (hub.SpinController is SpinController spin)
        {
            spin.CheckInController = checkIn;
        }
    }

    /// <summary>
    /// The rating flow: the star panel with its message field, the store invitation, the rate-us button,
    /// between the screen and the busy overlay.
    /// </summary>
    private void BuildRating(Parts parts)
    {
        var hub = parts.Hub;
        var rateObject = parts.Scene.CreateObject("RateUsController");
        rateObject.AddComponent<RateUsRequest>().Key = hub.Key;
        var rateUs = rateObject.AddComponent<RateUsController>();
        rateUs.DimController = hub.DimController;
        rateUs.SpinController = hub.SpinController;
        rateUs.RateUsPanel = BuildRateUsPanel(parts.Scene, rateUs);
        rateUs.RateToStorePanel = BuildRateToStorePanel(parts.Scene, rateUs);
        var button = parts.Screen.Find("RateUsButton")!;
        button.GetComponent<Button>()!.OnClick.AddListener(() => rateUs.ShowRateUs(false));
        rateUs.RateUsButton = button;
        hub.RateUsController = rateUs;
        if (hub.SpinController is SpinController spin)
        {
            spin.RateUsController = rateUs;
        }
    }

    private RateUsPanel BuildRateUsPanel(Scene scene, RateUsController rateUs)
    {
        var layer = ui.Layer(scene, "RateUsPanel", 150);
        layer.AddComponent<Image>().Color = Palette.Dim;
        var frame = ui.Picture(layer, "RateUsFrame", 30, 220, 480, 520, "pictures/panel.png", raycast: true).GameObject;
        ui.Label(frame, "RateUsTitle", 30, 34, 420, 60, "RATE PELKO SPIN", 34f, Palette.Purple, bold: true);
        ui.Label(frame, "RateUsInfo", 36, 96, 408, 60, "How do you like spinning with us?", 24f, Palette.Ink);

        var row = ui.Node(frame, "RateUsPanel.starFiller", 40, 170, 400, 80);
        var stars = row.AddComponent<StarFiller>();
        var images = new List<Image>();
        for (var k = 1; k <= 5; k++)
        {
            var star = ui.Button(row, "Star" + k, (k - 1) * 80, 0, 80, 80, "pictures/star_off.png", Color.White);
            var image = star.GetComponent<Image>()!;
            image.PreserveAspect = true;
            images.Add(image);
            var rating = k;
            star.OnClick.AddListener(() => stars.Colorize(rating));
        }

        stars.Setup(images, ui.Content.Texture("pictures/star_on.png"), ui.Content.Texture("pictures/star_off.png"));
        var message = ui.Input(frame, "RateUsPanel.inputMessage", 40, 270, 400, 110, "Tell us what we can do better");
        message.Multiline = true;
        message.CharacterLimit = 500;
        message.GameObject.SetActive(false);

        var submit = ui.Button(frame, "RateUsSubmitButton", 130, 410, 220, 76, "pictures/button_green.png", Color.White, "SUBMIT", 28f);
        submit.OnClick.AddListener(rateUs.Rate);
        var panel = layer.AddComponent<RateUsPanel>();
        panel.Setup(null, stars, message);
        var close = ui.Button(frame, "RateUsCloseButton", 412, 12, 56, 56, null, Palette.Purple, "X", 26f);
        close.OnClick.AddListener(() => panel.SetActive(false));
        layer.SetActive(false);
        return panel;
    }

    private RateToStorePanel BuildRateToStorePanel(Scene scene, RateUsController rateUs)
    {
        var layer = ui.Layer(scene, "RateToStorePanel", 150);
        layer.AddComponent<Image>().Color = Palette.Dim;
        // Same frame as the star panel it replaces; the frame keeps its picture's aspect, so the buttons stay
        // inside the drawn border (about 17 px in from either side at this height).
        var frame = ui.Picture(layer, "RateToStoreFrame", 30, 220, 480, 520, "pictures/panel.png", raycast: true).GameObject;
        ui.Label(frame, "RateToStoreTitle", 30, 34, 420, 60, "THANK YOU!", 34f, Palette.Purple, bold: true);
        ui.Label(frame, "RateToStoreInfo", 36, 104, 408, 150, "Glad you enjoy PELKO Spin!\nWould you rate us on the store too?", 24f, Palette.Ink);
        var later = ui.Button(frame, "RateToStoreLaterButton", 44, 410, 186, 76, "pictures/button_red.png", Color.White, "LATER", 28f);
        later.OnClick.AddListener(rateUs.CloseRateUs);
        var rate = ui.Button(frame, "RateToStoreButton", 250, 410, 186, 76, "pictures/button_green.png", Color.White, "RATE", 28f);
        rate.OnClick.AddListener(rateUs.RateToStore);
        var panel = layer.AddComponent<RateToStorePanel>();
        layer.SetActive(false);
        return panel;
    }

    private static void AddInteractable(Parts parts, Button control)
        => parts.Hub.InteractableController!.Interactables.Add(control.GameObject.AddComponent<Interactable>());

    private static string Format(double value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What the build steps share while the scene is put together.</summary>
    private sealed class Parts(Scene scene, GameController hub, GameObject screen)
    {
        public Scene Scene { get; } = scene;

        public GameController Hub { get; } = hub;

        public GameObject Screen { get; } = screen;

        public Spin? Spin { get; set; }

        public Profile? Profile { get; set; }

        public Handle? Handle { get; set; }
    }
}

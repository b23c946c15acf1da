/*
 * Builds a small playable spin screen in code and puts recorders and fakes where the platform
 * would be. The constructor wires the stub server, registers the services, loads the scene through
 * Build and runs one frame, after which the public properties are filled. A test then scripts
 * answers by path, calls LoggedIn and runs frames through the headless host. Requests are logged
 * with the frame they arrived in, popups land in RecordingPopup, and exceptions reported by the
 * game are collected until Dispose turns them into a failure.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using PelkoSpin.Ads;
using PelkoSpin.Api;
using PelkoSpin.Desktop.Http;
using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.Platform;
using PelkoSpin.Startup;
using PelkoSpin.Tests.Ads;
using PelkoSpin.Tests.Api.Support;
using PelkoSpin.Tests.GameSession;
using PelkoSpin.Tests.Startup;
using PelkoSpin.UI;
using EngineGame = PelkoSpin.Engine.Game;
using Key = PelkoSpin.Api.Key;
using Chest = PelkoSpin.GameSession.CheckIn;
using Counter = PelkoSpin.GameSession.Spin;
using Timer = PelkoSpin.GameSession.Timer;

namespace PelkoSpin.Tests.Spin;

/// <summary>
/// A game screen on the virtual clock: a wheel of eight prizes and four losses with the pointer's trigger,
/// the spin controller with its two requests going through the real HTTP client to a stub backend, the
/// check-in, the rating flow, the ad coordinator, the busy overlay and a recording popup.
/// </summary>
internal sealed class SpinRig : IDisposable
{
    /// <summary>Prize values and the angles at which they rest under the pointer.</summary>
    public static readonly (double Pko, double Angle)[] Prizes =
        [(5, 330), (10, 300), (25, 240), (50, 210), (2, 150), (20, 120), (100, 60), (1, 30)];

    /// <summary>
    /// Together with the prizes these fill the circle in steps of 30 degrees. The top position is
    /// written as 360, not 0; AddSector reduces it to 0 for placement while the sector keeps 360.
    /// </summary>
    public static readonly double[] LossAngles = [360, 90, 180, 270];

    /// <summary>
    /// Distance from the wheel's centre to the outer edge of a sector's collider. It has to exceed
    /// the distance of the pointer's tip, or the pointer would touch no sector.
    /// </summary>
    private const float SectorRadius = 206f;
    private readonly HttpWebRequests webRequests;
    private readonly HeadlessHost host;
    /// <summary>
    /// Keyed by request path. The function runs anew for each call, and scripting a path again
    /// replaces its earlier answer.
    /// </summary>
    private readonly Dictionary<string, Func<string>> answers = new();

    public SpinRig(SpinController.Rotation rotation = SpinController.Rotation.Clockwise, int seed = 7)
    {
        webRequests = new HttpWebRequests(TimeSpan.FromSeconds(10), Server);
        // The callback reads Game only when a request arrives, so it may be set up before Game is
        // assigned.
        Server.Respond = call =>
        {
            // The HTTP client may call back on another thread than the one running the test, so
            // access to the list is serialized here and in the methods that read it.
            lock (Calls)
            {
                Calls.Add((call.Uri.AbsolutePath, Game!.Time.FrameCount));
            }

            // A path without a scripted answer gets a 404 with an empty object, so a forgotten
            // answer reaches the game as a failed request and not as an exception in the stub.
            return answers.TryGetValue(call.Uri.AbsolutePath, out var answer)
                ? StubHandler.Answer(answer())
                : StubHandler.Answer(System.Net.HttpStatusCode.NotFound, "{}");
        };
        Game = new EngineGame();
        Game.ExceptionReported += (exception, where) => Exceptions.Add($"{where}: {exception}");
        // Services are registered before the scene loads, so components can find them from the
        // moment they are created.
        Game.Services.Register<IWebRequests>(webRequests);
        Game.Services.Register<ILog>(Log);
        Game.Services.Register<INativeToast>(Toast);
        Game.Services.Register<IAppInfo>(Phone);
        Game.Services.Register<IFirebaseEvent>(Analytics);
        Game.Services.Register<IVideoAdNetwork>(Videos);
        // The one fake phone plays every platform role, so a test changes a device property in a
        // single place.
        Game.Services.Register(new GameUtil(Phone, Phone, new AndroidBridge(Phone, Phone), Phone, Phone, Phone, Phone, Phone));
        Game.Scenes.Register("Game", scene => Build(scene, rotation, seed));
        Game.Scenes.LoadSceneImmediate("Game");
        host = new HeadlessHost(Game);
        // Gives the components a first update before the test touches them.
        Frames(1);
    }

    public EngineGame Game { get; }

    public StubHandler Server { get; } = new();

    /// <summary>
    /// Each request with the game frame in which it reached the stub. Read it through CallsTo and
    /// FrameOf, which take the lock.
    /// </summary>
    public List<(string Path, long Frame)> Calls { get; } = [];

    public RecordingLog Log { get; } = new();

    public RecordingToast Toast { get; } = new();

    public FakePhone Phone { get; } = new();

    public RecordingPopup Popup { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public FakeVideoNetwork Videos { get; } = new();

    public Key Key { get; } = new();

    public List<string> Exceptions { get; } = [];

    /// <summary>
    /// This and the scene properties below start as null and are assigned by Build while the
    /// constructor runs.
    /// </summary>
    public SpinController Spin { get; private set; } = null!;

    public Transform Wheel { get; private set; } = null!;

    public SectorController Sectors { get; private set; } = null!;

    public Button SpinButton { get; private set; } = null!;

    public Text SpinsLeft { get; private set; } = null!;

    public DimPanel Dim { get; private set; } = null!;

    public Timer Timer { get; private set; } = null!;

    public AdController Ads { get; private set; } = null!;

    public UnityInterstitial Interstitial { get; private set; } = null!;

    public CheckInController CheckIn { get; private set; } = null!;

    public RateUsController RateUs { get; private set; } = null!;

    public AudioSource Tick { get; private set; } = null!;

    public ChestPictures Chest { get; private set; } = null!;

    /// <summary>
    /// Writes the members in the given order; a repeated key overwrites the earlier value and a
    /// null value becomes a JSON null. A node instance can belong to only one parent, so pass fresh
    /// nodes for each call.
    /// </summary>
    public static string Json(params (string Key, JsonNode? Value)[] members)
    {
        var o = new JsonObject();
        foreach (var (key, value) in members)
        {
            o[key] = value;
        }

        return o.ToJsonString();
    }

    /// <summary>
    /// The hash accompanies only a positive reward; for a loss the member is present but null. The
    /// answer reports the spins left after this spin, hence the default of 4 for a user who had 5.
    /// </summary>
    public static string StartAnswer(double reward, int spins = 4)
        => Json(("remaining_spins", spins), ("reward", reward), ("winning_reward_hash", reward > 0 ? "h1" : null), ("authentication", "t1"));

    /// <summary>
    /// The settlement repeats the remaining spins but carries no reward. Pass the same count as in
    /// the start answer unless the test is about a difference.
    /// </summary>
    public static string EndAnswer(int spins = 4, bool interstitial = false)
        => Json(("remaining_spins", spins), ("authentication", "t2"), ("show_interstitial_ads", interstitial));

    /// <summary>Answers every call to <paramref name="path"/> with <paramref name="body"/>.</summary>
    public void Answer(string path, string body) => answers[path] = () => body;

    public int CallsTo(string path)
    {
        lock (Calls)
        {
            return Calls.Count(c => c.Path == path);
        }
    }

    /// <summary>
    /// Gives the frame of the first call to the path and throws if there was none, so check CallsTo
    /// first when the call is in doubt.
    /// </summary>
    public long FrameOf(string path)
    {
        lock (Calls)
        {
            return Calls.First(c => c.Path == path).Frame;
        }
    }

    /// <summary>Runs frames; each waits for the transfers in flight, as the headless host does.</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.RunFrame();
        }
    }

    /// <summary>
    /// The condition is checked before each frame, so one that already holds runs no frames, and
    /// once more after the last. The default of 1500 leaves room for a turn of about 900 frames and
    /// what follows it.
    /// </summary>
    public void FramesUntil(Func<bool> condition, int maxFrames = 1500)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            host.RunFrame();
        }

        Assert.True(condition(), "the awaited state was not reached");
    }

    /// <summary>Gives the user spins and a known countdown, as a login answer would.</summary>
    public void LoggedIn(int spins, double checkInMillis = 1800000, int videos = 0)
    {
        Key.SetDeviceId("device-1");
        Key.SetSpinId("spin-1");
        Key.SetAuth("t0");
        Spin.UpdateSpins(spins);
        CheckIn.UpdateTime(checkInMillis);
        Ads.SetRemainingRv(videos);
        // Waits until the counter shows the new number, so a test starts from a screen that agrees
        // with the state. The default countdown of 1800000 ms is half an hour, which keeps the
        // check-in from being due.
        FramesUntil(() => SpinsLeft.Content == spins.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>Raised when the rig is disposed, to undo class-wide subscriptions of a test.</summary>
    public event Action? Disposed;

    /// <summary>
    /// Runs the test's own clean-up first, then fails the test if the game reported an exception,
    /// even one that no assertion of the test noticed.
    /// </summary>
    public void Dispose()
    {
        Disposed?.Invoke();
        Assert.Empty(Exceptions);
        webRequests.Dispose();
    }

    /// <summary>
    /// Approximates a 30 degree slice, a twelfth of the wheel, pointing towards negative y. The
    /// first corner stays at its default (0, 0), the wheel's centre; five arc points run from -15
    /// to 15 degrees in steps of 7.5, with the middle one at (0, -206).
    /// </summary>
    private static PolygonCollider2D Wedge(GameObject sector)
    {
        const int arcPoints = 5;
        var corners = new Vector2[arcPoints + 1];
        for (var i = 0; i < arcPoints; i++)
        {
            var radians = (-15f + (30f * i / (arcPoints - 1))) * MathF.PI / 180f;
            corners[i + 1] = new Vector2(SectorRadius * MathF.Sin(radians), -SectorRadius * MathF.Cos(radians));
        }

        var collider = sector.AddComponent<PolygonCollider2D>();
        collider.SetPoints(corners);
        return collider;
    }

    /// <summary>
    /// Creates objects from the inside out: overlay, wheel, pointer, buttons, ads and requests come
    /// first, and the spin controller that refers to nearly all of them comes last.
    /// </summary>
    private void Build(Scene scene, SpinController.Rotation rotation, int seed)
    {
        var hub = scene.CreateObject("GameController");
        var dimObject = scene.CreateObject("DimPanel");
        Dim = dimObject.AddComponent<DimPanel>();
        Dim.MessageText = dimObject.CreateChild("DimPanel.messageText").AddComponent<Text>();
        var dim = hub.AddComponent<DimController>();
        dim.Panel = Dim;
        // Hidden only after its components are attached, so the scene starts without the busy
        // overlay.
        dimObject.SetActive(false);
        Sectors = hub.AddComponent<SectorController>();
        var interactables = hub.AddComponent<InteractableController>();
        // In a static lambda Timer can only mean the class, not the rig's property of the same
        // name. The remaining time is thus class-wide, and a rig sees what an earlier one left
        // until LoggedIn sets it.
        interactables.TimeRemaining = static () => Timer.TimeRemaining;

        var wheelObject = scene.CreateObject("Roulette");
        wheelObject.Transform.LocalPosition = new Vector2(270f, 440f);
        wheelObject.Transform.Size = new Vector2(460f, 460f);
        var roulette = wheelObject.AddComponent<Roulette>();
        var sectors = wheelObject.AddComponent<Sectors>();
        roulette.Sectors = sectors;
        Wheel = wheelObject.Transform;
        // A sector is turned opposite to the wheel so that both cancel out under the pointer.
        // Clockwise, the prize of 50 sits at +210 and the wheel ends at -3810; the sum of -3600 is
        // ten whole turns.
        var placement = rotation == SpinController.Rotation.Clockwise ? 1f : -1f;
        foreach (var (pko, angle) in Prizes)
        {
            // Only prizes enter the list in which the controller looks for a reward.
            sectors.SectorHolderList.Add(AddSector(wheelObject, "Sector" + pko, pko, angle, placement));
        }

        foreach (var angle in LossAngles)
        {
            // Losing sectors exist as colliders the pointer can meet but are not listed, so no
            // reward value can select one.
            AddSector(wheelObject, "Loss" + angle, 0, angle, placement);
        }

        var pointer = scene.CreateObject("Handle");
        // The pointer stands on the wheel's vertical axis at lower y. With its offset the tip lies
        // at 231 + 34 = 265, which is 175 from the centre at 440 and so within the sector radius
        // of 206.
        pointer.Transform.LocalPosition = new Vector2(270f, 231f);
        pointer.Transform.Size = new Vector2(64f, 82f);
        Tick = pointer.AddComponent<AudioSource>();
        Tick.Clip = new AudioClip("tick", [0]);
        var tip = pointer.AddComponent<CircleCollider2D>();
        tip.Radius = 3f;
        tip.Offset = new Vector2(0f, 34f);
        var handle = pointer.AddComponent<Handle>();

        var screen = scene.CreateObject("Screen");
        SpinsLeft = screen.CreateChild("Spin.spinsLeft").AddComponent<Text>();
        var counter = screen.AddComponent<Counter>();
        counter.SpinsLeft = SpinsLeft;
        SpinButton = screen.CreateChild("SpinButton").AddComponent<Button>();
        // The spin button and the check-in chest are registered differently: one in the general
        // list, the other in a slot of its own.
        interactables.Interactables.Add(SpinButton.GameObject.AddComponent<Interactable>());
        var chestObject = screen.CreateChild("CheckInButton");
        chestObject.AddComponent<Button>();
        var chestControl = chestObject.AddComponent<Interactable>();
        interactables.CheckIn = chestControl;
        Chest = new ChestPictures(chestObject.AddComponent<Chest>(), Picture(), Picture(), Picture());
        var chest = Chest.Chest;
        chest.Setup(chestObject.AddComponent<Image>(), Chest.Closed, Chest.Empty, Chest.Treasure);
        Timer = screen.AddComponent<Timer>();
        Timer.TimerText = screen.CreateChild("Timer.timerText").AddComponent<Text>();
        Timer.CheckinButton = chestControl;

        var videoButton = screen.CreateChild("RewardedVideoButton");
        videoButton.AddComponent<Image>();
        Ads = hub.AddComponent<AdController>();
        Ads.RewardedVideo = videoButton.AddComponent<RewardedVideo>();
        Ads.DimController = dim;
        var unityAd = hub.CreateChild("UnityAd").AddComponent<UnityAd>();
        var rewardedVideo = unityAd.GameObject.CreateChild("UnityRV");
        rewardedVideo.AddComponent<RewardedVideoRequest>().Key = Key;
        unityAd.UnityRV = rewardedVideo.AddComponent<UnityRV>();
        // Uses the same recorder as the spin and check-in controllers, so popups from every source
        // appear in one list in the order shown.
        unityAd.UnityRV.PopupService = Popup;
        Interstitial = unityAd.GameObject.CreateChild("UnityInterstitial").AddComponent<UnityInterstitial>();
        unityAd.UnityInterstitial = Interstitial;
        Ads.UnityAd = unityAd;

        var controllers = scene.CreateObject("Controllers");
        // All four requests share the rig's one Key object, so the identifiers and token that
        // LoggedIn stores reach each of them.
        foreach (var request in new Request[] { controllers.AddComponent<CheckInRequest>(), controllers.AddComponent<StartSpinRequest>(), controllers.AddComponent<EndSpinRequest>(), controllers.AddComponent<RateUsRequest>() })
        {
            request.Key = Key;
        }

        CheckIn = controllers.AddComponent<CheckInController>();
        CheckIn.Timer = Timer;
        CheckIn.CheckInButton = chest;
        CheckIn.DimController = dim;
        CheckIn.PopupService = Popup;
        RateUs = controllers.AddComponent<RateUsController>();
        RateUs.DimController = dim;
        RateUs.RateUsPanel = BuildRatingPanel(scene);
        var store = scene.CreateObject("RateToStorePanel");
        RateUs.RateToStorePanel = store.AddComponent<RateToStorePanel>();
        store.SetActive(false);
        var rateUsButton = screen.CreateChild("RateUsButton");
        rateUsButton.AddComponent<Button>();
        RateUs.RateUsButton = rateUsButton;

        Spin = controllers.AddComponent<SpinController>();
        Spin.Direction = rotation;
        // A fixed seed makes the controller's draws repeat from run to run.
        Spin.Random = new Random(seed);
        Spin.Spin = counter;
        Spin.Roulette = roulette;
        Spin.Sectors = sectors;
        Spin.SectorController = Sectors;
        Spin.AdController = Ads;
        Spin.CheckInController = CheckIn;
        Spin.RateUsController = RateUs;
        Spin.DimController = dim;
        Spin.InteractableController = interactables;
        Spin.PopupService = Popup;
        // These objects and the spin controller refer to each other, so the back references can be
        // set only once it exists.
        CheckIn.SpinController = Spin;
        RateUs.SpinController = Spin;
        Ads.SpinController = Spin;
        handle.SpinController = Spin;
    }

    /// <summary>
    /// Five star images, a hidden message field and the panel that joins them. The root is
    /// deactivated last, after everything is attached and set up.
    /// </summary>
    private static RateUsPanel BuildRatingPanel(Scene scene)
    {
        var root = scene.CreateObject("RateUsPanel");
        var row = root.CreateChild("Stars");
        var stars = row.AddComponent<StarFiller>();
        stars.Setup(Enumerable.Range(1, 5).Select(i => row.CreateChild("Star" + i).AddComponent<Image>()).ToList(), null, null);
        var message = root.CreateChild("RateUsPanel.inputMessage").AddComponent<InputField>();
        message.GameObject.SetActive(false);
        var panel = root.AddComponent<RateUsPanel>();
        panel.Setup(null, stars, message);
        root.SetActive(false);
        return panel;
    }

    /// <summary>
    /// One pixel of four bytes. Each call makes a new texture, so the three chest pictures are
    /// distinct objects that a test can tell apart.
    /// </summary>
    private static Texture2D Picture() => new(1, 1, new byte[4]);

    private static SectorHolder AddSector(GameObject wheel, string name, double pko, double angle, float placement)
    {
        var sector = wheel.CreateChild(name);
        sector.Transform.Size = wheel.Transform.Size;
        // The remainder maps 360 to 0 for the rotation only; the sector below keeps the full
        // angle, which is what the landing angle is computed from.
        sector.Transform.LocalRotation = placement * (float)(angle % 360);
        Wedge(sector);
        var holder = sector.AddComponent<SectorHolder>();
        holder.Sector = new Sector(pko, angle);
        return holder;
    }
}

/// <summary>The chest and its three pictures.</summary>
internal sealed record ChestPictures(Chest Chest, Texture2D Closed, Texture2D Empty, Texture2D Treasure)
{
    /// <summary>
    /// Read from the chest on each access, so it follows the chest's changes.
    /// </summary>
    public Texture2D? Shown => Chest.Shown;
}

/// <summary>Records every popup shown and lets a test press its button.</summary>
internal sealed class RecordingPopup : IPopup
{
    /// <summary>
    /// Grows with each popup and is not shortened by hiding, so its count also tells how many
    /// popups there have been.
    /// </summary>
    public List<(string Title, string Information, string Button, bool Closeable)> Shown { get; } = [];

    public bool IsActive { get; private set; }

    public Action? Right { get; private set; }

    /// <summary>
    /// Throws when no popup has been shown yet; wait for the count to rise first.
    /// </summary>
    public (string Title, string Information, string Button, bool Closeable) Last => Shown[^1];

    /// <summary>
    /// Keeps only the right-hand action, the one Press runs; the state and the left action are not
    /// recorded.
    /// </summary>
    public void ShowPopup(PopupController.PopupState popupState, IPopupInfo popupInfo, Action? left, Action? right, bool closeable)
    {
        Shown.Add((popupInfo.Title, popupInfo.Information, popupInfo.ButtonRight, closeable));
        Right = right;
        IsActive = true;
    }

    public void HidePopup()
    {
        IsActive = false;
        // Dropping the action keeps a later Press from running that of a popup already closed.
        Right = null;
    }

    /// <summary>Presses the popup's button: its action, or closing when it has none.</summary>
    public void Press()
    {
        // With an action set, closing is left to that action: Press doesn't hide the popup itself,
        // so a test can see whether the game did.
        if (Right is { } action)
        {
            action();
        }
        else
        {
            HidePopup();
        }
    }
}

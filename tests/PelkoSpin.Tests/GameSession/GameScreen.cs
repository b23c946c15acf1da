/*
 * Drives the real game screen for tests: the constructor builds the scene through
 * GameSceneFixture, swaps in fakes and waits until the first login is over. Services go in through
 * the fixture's first callback, before the scene exists; the seeded random source and the
 * recording popup go in through the second, once the components exist. A test then sets answers
 * with Answer, LoggedIn or ReadyToWatch, acts with Tap, Drag and Frames, and reads the fakes, the
 * component properties or the call record. Calls is shared with the stub backend's handler, so it
 * is locked where it is used here. Dispose tears the screen down and fails the test if the game
 * reported an exception.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using PelkoSpin.Ads;
using PelkoSpin.Api;
using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.Platform;
using PelkoSpin.Tests.Ads;
using PelkoSpin.Tests.Api.Support;
using PelkoSpin.Tests.Startup;
using PelkoSpin.UI;
using Chest = PelkoSpin.GameSession.CheckIn;
using EngineGame = PelkoSpin.Engine.Game;
using Key = PelkoSpin.Api.Key;
using Timer = PelkoSpin.GameSession.Timer;

namespace PelkoSpin.Tests.GameSession;

/// <summary>
/// The real game screen after its first login, with fake ad networks and a record of the popups that the
/// spin, check-in and video results show in the real popup dialog; the backend answers each path as a
/// test says (the login with <see cref="Login"/>, unknown paths with 404). What the first login did (its
/// call, toasts and analytics) is forgotten, so a test sees only what it causes.
/// </summary>
internal sealed class GameScreen : IDisposable
{
    /// <summary>Prize values and the angles at which they rest under the pointer, as the content authors them.</summary>
    public static readonly (double Pko, double Angle)[] Prizes =
        [(5, 330), (10, 300), (25, 240), (50, 210), (2, 150), (20, 120), (100, 60), (1, 30)];

    /// <summary>
    /// The resting angles between the prizes. Together with those in Prizes they cover each
    /// multiple of 30 degrees once, from 30 to 360, so the top position is written as 360 and not
    /// as 0.
    /// </summary>
    public static readonly double[] LossAngles = [360, 90, 180, 270];

    /// <summary>
    /// Lazy, so the folder is copied only if a test asks for the other rotation, and then once even
    /// when test classes ask for it in parallel.
    /// </summary>
    private static readonly Lazy<ContentStore> CounterClockwise = new(CounterClockwiseContent);
    /// <summary>
    /// Bodies by absolute path, looked up anew at each call, so a test can change an answer while
    /// the screen runs.
    /// </summary>
    private readonly Dictionary<string, Func<string>> answers = new();
    private readonly GameSceneFixture fixture;

    /// <summary>
    /// The same seed repeats the same sequence of random numbers. The services callback gets the
    /// game before its scene is built.
    /// </summary>
    public GameScreen(SpinController.Rotation rotation = SpinController.Rotation.Clockwise, int seed = 7, bool editor = false, Action<EngineGame>? services = null)
    {
        // Both callbacks run inside this constructor call, while the fixture field is still null.
        // They must use their own argument, f or scene; the properties that read the field would
        // throw here.
        fixture = new GameSceneFixture(
            f =>
            {
                f.Phone.IsEditor = editor;
                // The user starts with nothing to spend or claim: no spins, no videos, already
                // rated and checked in. A test grants what it needs afterwards, for example
                // through LoggedIn.
                f.Login.Spins = 0;
                // The reward list follows the order of Prizes: 5, 10, 25, 50, 2, 20, 100, 1.
                f.Login.Rewards = Prizes.Select(p => p.Pko).ToArray();
                f.Login.RemainingRv = 0;
                f.Login.HasRated = true;
                f.Login.CheckedIn = true;
                var registry = f.Game.Services;
                registry.Register<IVideoAdNetwork>(Video);
                registry.Register<IBannerAdNetwork>(Banners);
                registry.Register<IPopupBannerNetwork>(PopupBanners);
                registry.Register<IOfferwallNetwork>(Offerwall);
                registry.Register<TimeProvider>(Clock);
                registry.Register<ILog>(Log);
                // Takes the place of the fixture's own responder, which answers every path with
                // the login.
                f.Server.Respond = call =>
                {
                    // Pairs with the locks in CallsTo, FrameOf and Forget, so a request handled on
                    // another thread cannot change the list while it is being read.
                    lock (Calls)
                    {
                        Calls.Add((call.Uri.AbsolutePath, f.Game.Time.FrameCount));
                    }

                    // A body set with Answer wins, even for the login path. Without one, the login
                    // is serialized at the moment of the call, so later changes to Login show up
                    // in the next login.
                    return answers.TryGetValue(call.Uri.AbsolutePath, out var answer) ? StubHandler.Answer(answer())
                        : call.Uri.AbsolutePath == "/spin/login-using-device-id" ? StubHandler.Answer(f.Login.ToJson())
                        : StubHandler.Answer(System.Net.HttpStatusCode.NotFound, "{}");
                };
                // Runs after the fakes are registered, so a test's own registrations come last.
                services?.Invoke(f.Game);
            },
            scene =>
            {
                var spin = Component<SpinController>(scene, "SpinController");
                spin.Random = new Random(seed);
                // The recorder must hold the real dialog before it is handed to the components,
                // since it forwards each popup to it and throws when it has none.
                Popup.Wrap(Component<PopupController>(scene, "PopupController"));
                spin.PopupService = Popup;
                Component<CheckInController>(scene, "CheckInController").PopupService = Popup;
                Component<UnityRV>(scene, "UnityRV").PopupService = Popup;
            },
            rotation == SpinController.Rotation.CounterClockwise ? CounterClockwise.Value : null);
        // Possible only now that the fixture exists. The recorder reads popup texts from the
        // screen, so a popup shown before this line would throw.
        Popup.RunsOn(fixture);
        // The dim panel going inactive marks the end of the first login. One more frame runs
        // before Forget, so whatever that frame records is wiped as well.
        fixture.RunUntil(() => !fixture.Named("DimPanel").ActiveSelf, 600);
        fixture.Frames(1);
        Forget();
    }

    public EngineGame Game => fixture.Game;

    public GameSceneFixture Screen => fixture;

    public StubHandler Server => fixture.Server;

    public LoginAnswer Login => fixture.Login;

    /// <summary>
    /// Request paths in order of arrival, each with the game's frame count at that moment.
    /// </summary>
    public List<(string Path, long Frame)> Calls { get; } = [];

    public RecordingLog Log { get; } = new();

    public RecordingToast Toast => fixture.Toast;

    public FakePhone Phone => fixture.Phone;

    public RecordingPopup Popup { get; } = new();

    public RecordingAnalytics Analytics => fixture.Analytics;

    public FakeVideoNetwork Video { get; } = new();

    public FakeBannerNetwork Banners { get; } = new();

    public FakePopupBannerNetwork PopupBanners { get; } = new();

    public FakeOfferwallNetwork Offerwall { get; } = new();

    /// <summary>
    /// Stands still until a test advances it. It starts a quarter of a second past the epoch, so
    /// not on a whole second.
    /// </summary>
    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.UnixEpoch.AddSeconds(0.25));

    public Key Key => fixture.Hub.Key!;

    /// <summary>
    /// Checked by Dispose: a single entry left here fails the test.
    /// </summary>
    public List<string> Exceptions => fixture.Errors;

    public SpinController Spin => fixture.Find<SpinController>("SpinController");

    public Transform Wheel => fixture.Named("Roulette").Transform;

    public SectorController Sectors => fixture.Find<SectorController>("GameController");

    public Button SpinButton => fixture.Find<Button>("SpinButton");

    public Text SpinsLeft => fixture.Find<Text>("Spin.spinsLeft");

    public DimPanel Dim => fixture.Find<DimPanel>("DimPanel");

    public Timer Timer => fixture.Find<Timer>("Screen");

    public AdController Ads => fixture.Find<AdController>("AdController");

    public RewardedVideo Button => fixture.Find<RewardedVideo>("RewardedVideoButton");

    public Image ButtonImage => fixture.Find<Image>("RewardedVideoButton");

    public UnityRV Rv => fixture.Find<UnityRV>("UnityRV");

    public UnityInterstitial Interstitial => fixture.Find<UnityInterstitial>("UnityInterstitial");

    /// <summary>
    /// This component sits on the same object as the popup controller, hence the name looked up.
    /// </summary>
    public InmobiAd Inmobi => fixture.Find<InmobiAd>("PopupController");

    public GameObject AdSpace => fixture.Named("AdSpace");

    public TjOfferwall OfferwallComponent => fixture.Find<TjOfferwall>("TapjoyAd");

    public GameObject PlayNow => fixture.Named("PlayNow");

    public IVideoAdListener Network => Video.Listener!;

    public CheckInController CheckIn => fixture.Find<CheckInController>("CheckInController");

    public RateUsController RateUs => fixture.Find<RateUsController>("RateUsController");

    public AudioSource Tick => fixture.Find<AudioSource>("Handle");

    /// <summary>
    /// Takes the pictures from the store the scene was built from, which is the temporary copy when
    /// the wheel turns counter-clockwise.
    /// </summary>
    public ChestPictures Chest
    {
        get
        {
            var content = fixture.Content;
            return new ChestPictures(
                fixture.Find<Chest>("CheckInButton"),
                content.Texture("pictures/chest_closed.png"),
                content.Texture("pictures/chest_empty.png"),
                content.Texture("pictures/chest_full.png"));
        }
    }

    /// <summary>
    /// A null value is written as a JSON null, not left out, and a repeated key keeps its last
    /// value.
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
    /// Only a win carries a hash: StartAnswer(5) has "h1", while StartAnswer(0) has a reward of 0
    /// and a null hash.
    /// </summary>
    public static string StartAnswer(double reward, int spins = 4)
        => Json(("remaining_spins", spins), ("reward", reward), ("winning_reward_hash", reward > 0 ? "h1" : null), ("authentication", "t1"));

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
    /// Gives the frame of the first call to the path, and throws if there was none.
    /// </summary>
    public long FrameOf(string path)
    {
        lock (Calls)
        {
            return Calls.First(c => c.Path == path).Frame;
        }
    }

    public void Frames(int count) => fixture.Frames(count);

    /// <summary>Taps the widget through hit testing, as a player's finger would: press, then release a frame later.</summary>
    public void Tap(string name) => fixture.Tap(name);

    /// <summary>Drags from the widget's centre by <paramref name="distance"/>, through hit testing.</summary>
    public void Drag(string name, System.Numerics.Vector2 distance) => fixture.Test.Drag(name, distance);

    public int RunUntil(Func<bool> condition, int maxFrames = 1500, [CallerArgumentExpression(nameof(condition))] string awaited = "")
        => fixture.RunUntil(condition, maxFrames, awaited);

    /// <summary>Gives the user spins, a known countdown and videos, as a login answer would.</summary>
    public void LoggedIn(int spins, double checkInMillis = 1800000, int videos = 0)
    {
        // Login is changed along with the controllers, so that a later login repeats these values
        // instead of resetting the user to the constructor's zeros.
        Login.Spins = spins;
        Login.TimeLeft = checkInMillis;
        Login.RemainingRv = videos;
        Spin.UpdateSpins(spins);
        CheckIn.UpdateTime(checkInMillis);
        Ads.SetRemainingRv(videos);
        RunUntil(() => SpinsLeft.Content == spins.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>A signed-in session with <paramref name="videos"/> rewarded videos left, and the rewarded placement loaded.</summary>
    public void ReadyToWatch(int videos)
    {
        Login.RemainingRv = videos;
        Ads.SetRemainingRv(videos);
        Network.OnReady("rewardedVideo");
        // Comes last, so toasts raised by the steps above are not taken for the test's own.
        Toast.Shown.Clear();
    }

    /// <summary>Raised when the screen is disposed, to undo class-wide subscriptions of a test.</summary>
    public event Action? Disposed;

    public void Dispose()
    {
        // Handlers run while the screen is still alive. The assertion comes last, so a reported
        // exception cannot keep the fixture from being disposed.
        Disposed?.Invoke();
        fixture.Dispose();
        Assert.Empty(Exceptions);
    }

    /// <summary>
    /// Clears records only: the answers, the login values and the popups recorded so far stay.
    /// </summary>
    private void Forget()
    {
        Server.Forget();
        lock (Calls)
        {
            Calls.Clear();
        }

        Toast.Shown.Clear();
        Analytics.Events.Clear();
        Log.Lines.Clear();
    }

    /// <summary>
    /// Searches the given scene, not the fixture, because it is used while the fixture is still
    /// being constructed.
    /// </summary>
    private static T Component<T>(Scene scene, string objectName)
        where T : class
        => scene.AllObjects().First(o => o.Name == objectName).GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{objectName}'");

    /// <summary>A copy of the content folder whose wheel turns counter-clockwise, made once per run.</summary>
    private static ContentStore CounterClockwiseContent()
    {
        var copy = Directory.CreateTempSubdirectory("pelko-content-").FullName;
        // The copy is shared by all screens with this rotation, so it is deleted when the process
        // ends and not by Dispose.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(copy, recursive: true);
        var source = ContentStore.Locate().Root;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(copy, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }

        var wheelFile = Path.Combine(copy, WheelContent.FileName);
        // The quotes are part of the match, so a value that already reads "CounterClockwise" is
        // left alone.
        File.WriteAllText(wheelFile, File.ReadAllText(wheelFile).Replace("\"Clockwise\"", "\"CounterClockwise\"", StringComparison.Ordinal));
        return new ContentStore(copy);
    }
}

/// <summary>The chest and its three pictures.</summary>
internal sealed record ChestPictures(Chest Chest, Texture2D Closed, Texture2D Empty, Texture2D Treasure)
{
    /// <summary>
    /// Read from the chest at each access, while the three pictures stay as they were when the
    /// record was made.
    /// </summary>
    public Texture2D? Shown => Chest.Shown;
}

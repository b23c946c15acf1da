using System.Runtime.CompilerServices;
using PelkoSpin.Ads;
using PelkoSpin.Desktop.Http;
using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;
using PelkoSpin.Startup;
using PelkoSpin.Testing;
using PelkoSpin.Tests.Api.Support;
using PelkoSpin.Tests.Startup;
using EngineGame = PelkoSpin.Engine.Game;

namespace PelkoSpin.Tests.GameSession;

/// <summary>
/// The real game scene on the shared test game, built from the repository's content folder, over an
/// in-memory phone that passes the entry check and a stub backend that answers every login with
/// <see cref="Login"/>. Tests override services in <c>prepare</c>, before the scene is built. The
/// screen's class-wide state (its events, the popup service) belongs to the thread that runs the game and
/// is let go at teardown, so game screens of different test classes run in parallel.
/// </summary>
internal sealed class GameSceneFixture : IDisposable
{
    public const float Frame = TestGame.Frame;
    private readonly HttpWebRequests webRequests;

    public GameSceneFixture(Action<GameSceneFixture>? prepare = null, Action<Scene>? afterBuild = null, ContentStore? content = null)
    {
        Server.Respond = _ => StubHandler.Answer(Login.ToJson());
        People.AnswerWith("[]");
        webRequests = new HttpWebRequests(TimeSpan.FromSeconds(10), new PeopleRouter(Server, People));
        Game = Test.Game;
        Phone.Ready().RegisterIn(Game.Services);
        content ??= ContentStore.Locate();
        Content = content;
        StartupServices.Register(Game.Services, content);
        Game.Services.Register<IWebRequests>(webRequests);
        Game.Services.Register<INativeToast>(Toast);
        Game.Services.Register<IOfferwallUser>(new RecordingOfferwall());
        Game.Services.Register<IFirebaseEvent>(Analytics);
        Game.Services.Register<IImageDownloads>(Pictures);
        prepare?.Invoke(this);
        var builder = new GameScene(new UiFactory(content));
        Game.Scenes.Register(GameScene.Name, scene =>
        {
            builder.Build(scene);
            afterBuild?.Invoke(scene);
        });
        Game.Scenes.Register("Verification", scene => scene.CreateObject("VerificationPlaceholder"));
        Scene = Test.Load(GameScene.Name);
    }

    /// <summary>The shared test game the scene runs on: frames, taps and drags through hit testing.</summary>
    public TestGame Test { get; } = new();

    public EngineGame Game { get; }

    /// <summary>The content folder the scene was built from.</summary>
    public ContentStore Content { get; }

    public FakePhone Phone { get; } = new();

    public StubHandler Server { get; } = new();

    /// <summary>The random-people service behind the winners board (an empty list unless a test says otherwise).</summary>
    public StubHandler People { get; } = new();

    public LoginAnswer Login { get; } = new();

    public RecordingToast Toast { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public FakePictures Pictures { get; } = new();

    public Scene Scene { get; }

    public List<string> Errors => Test.Errors;

    public GameController Hub => Scene.FindWithTag("GameController")!.GetComponent<GameController>()!;

    public T Find<T>(string name)
        where T : class
        => Test.Find<T>(name);

    /// <summary>An object by name, also an inactive one.</summary>
    public GameObject Named(string name) => Test.Named(name);

    public void Frames(int count) => Test.Frames(count);

    public void Seconds(double seconds) => Test.Seconds(seconds);

    /// <inheritdoc cref="TestGame.RunUntil"/>
    public int RunUntil(Func<bool> condition, int maxFrames = TestGame.DefaultMaxFrames, [CallerArgumentExpression(nameof(condition))] string awaited = "")
        => Test.RunUntil(condition, maxFrames, awaited);

    /// <inheritdoc cref="TestGame.Tap(string)"/>
    public void Tap(string name) => Test.Tap(name);

    public void Tap(Component control) => Test.Tap(control.GameObject);

    public void Dispose()
    {
        Test.Dispose();
        webRequests.Dispose();
    }
}

/// <summary>Sends the random-people service's calls to their own stub, and every other call to the backend's.</summary>
internal sealed class PeopleRouter(StubHandler backend, StubHandler people) : HttpMessageHandler
{
    private readonly HttpMessageInvoker toBackend = new(backend, disposeHandler: false);
    private readonly HttpMessageInvoker toPeople = new(people, disposeHandler: false);

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var path = request.RequestUri?.AbsolutePath ?? string.Empty;
        var target = path.StartsWith("/api/", StringComparison.Ordinal) ? toPeople : toBackend;
        return target.SendAsync(request, cancellationToken);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            toBackend.Dispose();
            toPeople.Dispose();
        }

        base.Dispose(disposing);
    }
}

/// <summary>A spin cycle that only reports whether a spin runs, and records what it is handed.</summary>
internal sealed class FakeSpinController : ISpinController
{
    public bool SpinStarted { get; set; }

    public List<string> Calls { get; } = [];

    public void UpdateSpins(int spins) => Calls.Add($"UpdateSpins({spins})");

    public void ShowRating(bool showRating) => Calls.Add($"ShowRating({showRating})");
}

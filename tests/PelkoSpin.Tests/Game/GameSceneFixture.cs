using PelkoSpin.Ads;
using PelkoSpin.Desktop.Http;
using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;
using PelkoSpin.Startup;
using PelkoSpin.Tests.Api.Support;
using PelkoSpin.Tests.Startup;
using EngineGame = PelkoSpin.Engine.Game;

namespace PelkoSpin.Tests.GameSession;

/// <summary>
/// Class-wide state of the game screen (its events and the popup service) belongs to the thread that runs
/// a game; tests that use it run in this collection, one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameScreenCollection
{
    public const string Name = "Game screen";
}

/// <summary>
/// The real game scene on the virtual clock, built from the repository's content folder, over an in-memory
/// phone that passes the entry check and a stub backend that answers every login with <see cref="Login"/>.
/// </summary>
internal sealed class GameSceneFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    private readonly HttpWebRequests webRequests;
    private readonly HeadlessHost host;

    public GameSceneFixture(Action<GameSceneFixture>? prepare = null, Action<Scene>? afterBuild = null, ContentStore? content = null)
    {
        Server.Respond = _ => StubHandler.Answer(Login.ToJson());
        People.AnswerWith("[]");
        webRequests = new HttpWebRequests(TimeSpan.FromSeconds(10), new PeopleRouter(Server, People));
        Game = new EngineGame();
        Game.ExceptionReported += (exception, where) => Errors.Add($"{where}: {exception}");
        Phone.Ready().RegisterIn(Game.Services);
        content ??= ContentStore.Locate();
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
        Scene = Game.Scenes.LoadSceneImmediate(GameScene.Name);
        host = new HeadlessHost(Game);
    }

    public EngineGame Game { get; }

    public FakePhone Phone { get; } = new();

    public StubHandler Server { get; } = new();

    /// <summary>The random-people service behind the winners board (an empty list unless a test says otherwise).</summary>
    public StubHandler People { get; } = new();

    public LoginAnswer Login { get; } = new();

    public RecordingToast Toast { get; } = new();

    public RecordingAnalytics Analytics { get; } = new();

    public FakePictures Pictures { get; } = new();

    public Scene Scene { get; }

    public List<string> Errors { get; } = [];

    public GameController Hub => Scene.FindWithTag("GameController")!.GetComponent<GameController>()!;

    public T Find<T>(string name)
        where T : class
        => Named(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}.");

    /// <summary>An object by name, also an inactive one.</summary>
    public GameObject Named(string name)
        => Scene.AllObjects().FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException($"No object '{name}'.");

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.RunFrame();
        }
    }

    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / Frame));

    public void Dispose() => webRequests.Dispose();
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

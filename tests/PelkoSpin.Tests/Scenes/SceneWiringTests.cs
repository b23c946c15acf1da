/*
 * Loads real scenes from the catalog and checks the links between their components. NewGame
 * prepares a game with the startup services, test doubles for phone, network, toast, offerwall and
 * analytics, and the registered catalog; a test then loads a scene by name. SceneWiring.Unset
 * lists the missing links as text, and SceneWiring.Check turns such a list into an exception.
 */
using PelkoSpin.Ads;
using PelkoSpin.Desktop.Http;
using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;
using PelkoSpin.Startup;
using PelkoSpin.Tests.Api.Support;
using PelkoSpin.Tests.GameSession;
using PelkoSpin.Tests.Startup;
using EngineGame = PelkoSpin.Engine.Game;

namespace PelkoSpin.Tests.Scenes;

/// <summary>Every scene of the catalog, built as the program builds it, leaves no required link unset.</summary>
public sealed class SceneWiringTests : IDisposable
{
    private readonly StubHandler server = new();
    private readonly HttpWebRequests webRequests;

    public SceneWiringTests() => webRequests = new HttpWebRequests(TimeSpan.FromSeconds(10), server);

    public static TheoryData<string> Scenes => [SceneCatalog.Verification, SceneCatalog.Onboarding, SceneCatalog.Game];

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_of_the_catalog_is_fully_wired(string name)
    {
        var scene = NewGame().Scenes.LoadSceneImmediate(name);

        Assert.Empty(SceneWiring.Unset(scene));
        // A scene without any objects would have no unset links either, so the check above needs
        // this one to mean something.
        Assert.NotEmpty(scene.RootObjects);
    }

    /// <summary>
    /// Having no unset link does not prove that a link leads to the right object. Each pair must
    /// therefore point at the very instances found in the scene, in both directions.
    /// </summary>
    [Fact]
    public void The_game_scene_links_the_check_in_and_the_spin_cycle_both_ways()
    {
        var scene = NewGame().Scenes.LoadSceneImmediate(SceneCatalog.Game);
        var spin = Component<SpinController>(scene, "SpinController");
        var checkIn = Component<CheckInController>(scene, "CheckInController");
        var rateUs = Component<RateUsController>(scene, "RateUsController");

        Assert.Same(checkIn, spin.CheckInController);
        Assert.Same(spin, checkIn.SpinController);
        Assert.Same(rateUs, spin.RateUsController);
        Assert.Same(spin, rateUs.SpinController);
    }

    /// <summary>
    /// Cuts one direction of a pair in a complete scene. The other direction stays set, so exactly
    /// one entry is expected, made of component type, property and object name.
    /// </summary>
    [Theory]
    [InlineData("CheckInController", "CheckInController.SpinController on 'CheckInController'")]
    [InlineData("SpinController", "SpinController.CheckInController on 'SpinController'")]
    public void A_link_left_unset_is_named_with_its_component(string cut, string expected)
    {
        var scene = NewGame().Scenes.LoadSceneImmediate(SceneCatalog.Game);
        if (cut == "CheckInController")
        {
            Component<CheckInController>(scene, cut).SpinController = null;
        }
        else
        {
            Component<SpinController>(scene, cut).CheckInController = null;
        }

        Assert.Equal([expected], SceneWiring.Unset(scene));
        var error = Assert.Throws<InvalidOperationException>(() => SceneWiring.Check(scene));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    public void Dispose() => webRequests.Dispose();

    /// <summary>
    /// Fails with the type and object name when either is missing, which tells more than a null
    /// reference later in the test.
    /// </summary>
    private static T Component<T>(Scene scene, string objectName)
        where T : class
        => scene.FindByName(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{objectName}'");

    /// <summary>
    /// All services are registered before the game is returned, so they are there when a test loads
    /// a scene.
    /// </summary>
    private EngineGame NewGame()
    {
        var game = new EngineGame();
        // Turns errors the engine would only report into exceptions, so that a fault while a scene
        // is built does not go unnoticed.
        game.ExceptionReported += (exception, where) => throw new InvalidOperationException($"unexpected error in {where}", exception);
        new FakePhone().Ready().RegisterIn(game.Services);
        var content = ContentStore.Locate();
        StartupServices.Register(game.Services, content);
        game.Services.Register<IWebRequests>(webRequests);
        game.Services.Register<INativeToast>(new RecordingToast());
        game.Services.Register<IOfferwallUser>(new RecordingOfferwall());
        game.Services.Register<IFirebaseEvent>(new RecordingAnalytics());
        SceneCatalog.Register(game, new UiFactory(content));
        return game;
    }
}

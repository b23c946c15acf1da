/*
 * Runs the winners board end to end against a backend started inside the test process.
 * InitializeAsync starts it on a temporary data directory and points both configured hosts at its
 * address, which has to happen before the scene is built. The test then registers real HTTP
 * clients in a bare game, loads the side panels and steps frames until ten rows stand on the
 * board. DisposeAsync puts default settings back, as they are shared by the process.
 */
using PelkoSpin.Backend.Hosting;
using PelkoSpin.Desktop.Http;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;
using PelkoSpin.Tests.Api.Support;
using PelkoSpin.Tests.Foundation;
using PelkoSpin.UI;

namespace PelkoSpin.Tests.Panels;

/// <summary>The winners board filled from the reference backend's random-people service and picture host.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class WinnersBackendTests : IAsyncLifetime
{
    private readonly string dataDirectory = Directory.CreateTempSubdirectory("pelko-winners-tests-").FullName;
    private IRunningBackend? backend;

    public async Task InitializeAsync()
    {
        backend = await EmbeddedBackend.StartAsync(dataDirectory, new Dictionary<string, string?>());
        // Scheme, host and port without a path or a closing slash.
        var origin = backend.BaseAddress.GetLeftPart(UriPartial.Authority);
        BuildConfig.Configure(new BuildSettings { RandomPeopleHost = origin, GraphHost = origin });
    }

    public async Task DisposeAsync()
    {
        BuildConfig.Configure(new BuildSettings());
        if (backend is not null)
        {
            // The backend goes down before its data directory is deleted, so that it no longer
            // uses the files in it.
            await backend.DisposeAsync();
        }

        Directory.Delete(dataDirectory, recursive: true);
    }

    [Fact]
    public void The_board_shows_ten_generated_people_with_their_pictures()
    {
        using var requests = new HttpWebRequests(TimeSpan.FromSeconds(10), new SocketsHttpHandler());
        using var pictures = new HttpImageDownloads(TimeSpan.FromSeconds(10), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance);
        var game = new Engine.Game();
        var errors = new List<string>();
        // Exceptions reported by the game are collected with the place they came from, so the last
        // assert can print them instead of losing them.
        game.ExceptionReported += (exception, where) => errors.Add($"{where}: {exception}");
        game.Services.Register<IWebRequests>(requests);
        game.Services.Register<IImageDownloads>(pictures);
        game.Services.Register<IAppInfo>(new FakeAppInfo());
        game.Services.Register<INativeToast>(new RecordingToast());
        var content = ContentStore.Locate();
        game.Scenes.Register("Board", scene => new SidePanels(new UiFactory(content)).Build(scene, scene.CreateObject("Screen")));
        var scene = game.Scenes.LoadSceneImmediate("Board");
        var host = new HeadlessHost(game);

        Assert.True(host.RunUntil(() => scene.FindByName("LeaderboardController.boardLocation")!.Children.Count == 10, 10));

        var template = scene.AllObjects().First(o => o.Name == "LeaderboardController.userBoard").GetComponent<UserBoard>()!;
        var rows = scene.FindByName("LeaderboardController.boardLocation")!.Children.Select(c => c.GetComponent<UserBoard>()!).ToList();
        Assert.All(rows, row =>
        {
            // Asks for a first name and a surname: "A B" matches, while "A " and " B" do not,
            // because the text must start with a non-blank and have a space followed by another.
            Assert.Matches(@"^\S.* \S", row.NameText!.Content);
            // A row whose picture could not be fetched keeps the template's sprite, so a different
            // sprite shows that the download got through.
            Assert.NotSame(template.ProfileImage!.Sprite, row.ProfileImage!.Sprite);
        });
        Assert.Empty(errors);
    }
}

using System.Net.Http;
using Microsoft.Extensions.Logging.Abstractions;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Tests.Hosting;

/// <summary>
/// The backend and pictures begun before composing: the composition takes the started backend and
/// owns it from then on, one nobody took is stopped, and the pictures land in the store the game reads.
/// </summary>
[Collection(ProgramRunCollection.Name)]
public sealed class EarlyStartTests : IDisposable
{
    private readonly string device = Directory.CreateTempSubdirectory("pelko-early-").FullName;

    public void Dispose() => Directory.Delete(device, recursive: true);

    [Fact]
    public async Task The_composition_takes_the_backend_begun_early_and_stops_it_at_exit()
    {
        var (settings, configuration) = Settings();
        var content = ContentStore.Locate();
        string origin;
        using (var early = EarlyStart.Begin(settings, configuration, content))
        {
            var started = await Assert.IsAssignableFrom<Task<PelkoSpin.Backend.Hosting.IRunningBackend>>(early.BackendReady);
            using var app = AppComposition.Compose(settings, configuration, NullLoggerFactory.Instance, early);
            origin = app.Game.Services.Get<BackendAddress>().Origin;
            Assert.Equal(started.BaseAddress.GetLeftPart(UriPartial.Authority), origin);
            Assert.Same(content, app.Game.Services.Get<ContentStore>());

            // Disposing what was begun early leaves the composition's backend running.
            early.Dispose();
            Assert.True(await Answers(origin), "the backend stopped before the program ended");
        }

        Assert.False(await Answers(origin), "the backend still runs after the program ended");
    }

    [Fact]
    public async Task A_backend_begun_early_that_nobody_took_is_stopped()
    {
        var (settings, configuration) = Settings();
        string origin;
        using (var early = EarlyStart.Begin(settings, configuration, ContentStore.Locate()))
        {
            var started = await Assert.IsAssignableFrom<Task<PelkoSpin.Backend.Hosting.IRunningBackend>>(early.BackendReady);
            origin = started.BaseAddress.GetLeftPart(UriPartial.Authority);
            Assert.True(await Answers(origin), "the backend did not start");
        }

        Assert.False(await Answers(origin), "a backend nobody took was left running");
    }

    [Fact]
    public async Task The_game_is_composed_on_the_backend_s_address_before_it_has_started_and_its_first_request_waits_for_it()
    {
        var (settings, configuration) = Settings();
        using var early = EarlyStart.Begin(settings, configuration, ContentStore.Locate());
        using var app = AppComposition.Compose(settings, configuration, NullLoggerFactory.Instance, early);
        var origin = app.Game.Services.Get<BackendAddress>().Origin;

        // Sent at once, maybe before the backend serves: it waits for it instead of being refused.
        Assert.True(await Answers(origin), "a request sent while the backend was starting was not answered");
        var started = await Assert.IsAssignableFrom<Task<PelkoSpin.Backend.Hosting.IRunningBackend>>(early.BackendReady);
        Assert.Equal(started.BaseAddress.GetLeftPart(UriPartial.Authority), origin);
    }

    [Fact]
    public async Task Pictures_decoded_early_are_the_ones_the_game_reads()
    {
        var (settings, configuration) = Settings(backend: "http://127.0.0.1:9");
        var content = ContentStore.Locate();
        using var early = EarlyStart.Begin(settings, configuration, content);
        await early.Pictures;

        Assert.True(early.BackendReady.IsCompleted, "no backend is started when one is given");
        Assert.Null(early.TakeBackend());
        var logo = content.Texture("pictures/logo.png");
        Assert.True(logo.Width > 0 && logo.Height > 0);
        Assert.Same(logo, content.Texture("pictures/logo.png"));
    }

    private (ProgramSettings Settings, Microsoft.Extensions.Configuration.IConfigurationRoot Configuration) Settings(string? backend = null)
    {
        List<string> args = ["--headless", "--device", device];
        if (backend is not null)
        {
            args.AddRange(["--backend", backend]);
        }

        var configuration = ProgramConfiguration.Build(CommandLine.Parse(args));
        return (ProgramSettings.From(configuration), configuration);
    }

    private static async Task<bool> Answers(string origin)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            using var answer = await client.GetAsync(origin + "/faqs.html");
            return true;
        }
        catch (HttpRequestException)
        {
            return false;
        }
    }
}

/*
 * Follows the embedded backend and the picture decoding that `EarlyStart.Begin` sets going before
 * the game is composed. A test builds settings for a temporary device folder, begins early, and
 * then either hands the result to `AppComposition` or leaves it untaken. Whether a backend lives
 * is judged from outside, by sending an HTTP request to its origin before and after disposal.
 * Other tests read the start-up log lines through a collecting logger, or give a backend address
 * so that no embedded one starts.
 */
using System.Net.Http;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;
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
        // The composition inside this block is declared later and so disposed first. The early
        // start is disposed by hand below and again when the block ends, so its `Dispose` has to
        // tolerate a second call.
        using (var early = EarlyStart.Begin(settings, configuration, content))
        {
            // The assertion returns `BackendReady` as a task with a result, and awaiting that
            // gives the running backend whose address is compared below.
            var started = await Assert.IsAssignableFrom<Task<PelkoSpin.Backend.Hosting.IRunningBackend>>(early.BackendReady);
            using var app = AppComposition.Compose(settings, configuration, NullLoggerFactory.Instance, early);
            origin = app.Game.Services.Get<BackendAddress>().Origin;
            Assert.Equal(started.BaseAddress.GetLeftPart(UriPartial.Authority), origin);
            Assert.Same(content, app.Game.Services.Get<ContentStore>());

            // Disposing what was begun early leaves the composition's backend running.
            early.Dispose();
            Assert.True(await Answers(origin), "the backend stopped before the program ended");
        }

        // The composition was disposed as the block closed, and that has to have stopped the
        // backend it took over.
        Assert.False(await Answers(origin), "the backend still runs after the program ended");
    }

    [Fact]
    public async Task A_backend_begun_early_that_nobody_took_is_stopped()
    {
        var (settings, configuration) = Settings();
        string origin;
        // Nothing takes the backend in this block, so ownership stays with the early start and its
        // disposal has to stop the server.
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
        // Composed without awaiting `BackendReady`, so the origin has to be known before the
        // server has finished starting.
        using var app = AppComposition.Compose(settings, configuration, NullLoggerFactory.Instance, early);
        var origin = app.Game.Services.Get<BackendAddress>().Origin;

        // Sent at once, maybe before the backend serves: it waits for it instead of being refused.
        Assert.True(await Answers(origin), "a request sent while the backend was starting was not answered");
        // Awaited after the request, to confirm that the address given out beforehand is the one
        // the backend really serves.
        var started = await Assert.IsAssignableFrom<Task<PelkoSpin.Backend.Hosting.IRunningBackend>>(early.BackendReady);
        Assert.Equal(started.BaseAddress.GetLeftPart(UriPartial.Authority), origin);
    }

    [Fact]
    public async Task A_first_request_sent_before_the_backend_started_is_answered_as_ready_and_both_steps_are_logged()
    {
        var (settings, configuration) = Settings();
        var log = new CollectingLogger();
        using var early = EarlyStart.Begin(settings, configuration, ContentStore.Locate(), log);

        Assert.True(await early.BackendAnswered, "the embedded backend did not answer its first request as ready");
        // The started line is looked for next, so the start step is awaited as well as the first
        // answer.
        await early.BackendReady;
        Assert.Contains(log.Lines, line => Regex.IsMatch(line, @"^Embedded backend started \d+ ms after start$"));
        Assert.Contains(log.Lines, line => Regex.IsMatch(line, @"^Embedded backend answered its first request \d+ ms after start$"));
    }

    [Fact]
    public async Task A_log_made_after_both_steps_hears_them_with_the_times_they_happened()
    {
        var (settings, configuration) = Settings();
        var log = new CollectingLogger();
        // Stands for a logger still being made: the early start gets its task now and the logger
        // itself only when the test sets the result.
        var making = new TaskCompletionSource<ILogger?>();
        using var early = EarlyStart.Begin(settings, configuration, ContentStore.Locate(), making.Task);

        Assert.True(await early.BackendAnswered, "the embedded backend did not answer its first request as ready");
        await early.BackendReady;
        // Puts a clear gap between the steps and the making of the log, so that their times can be
        // told apart below.
        await Task.Delay(200);
        var made = ProcessClock.SinceStart().TotalMilliseconds;
        Assert.Empty(log.Lines);
        // The lines are read straight after this call with no wait, so they have to be written by
        // the time it returns. The source is created without `RunContinuationsAsynchronously`,
        // which lets code awaiting its task run inside `SetResult`.
        making.SetResult(log);

        foreach (var step in (string[])["Embedded backend started", "Embedded backend answered its first request"])
        {
            var line = Assert.Single(log.Lines, line => line.StartsWith(step + " ", StringComparison.Ordinal));
            var at = double.Parse(Regex.Match(line, @" (\d+) ms after start$").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            // The steps ended at least about 200 ms before `made`, and 100 ms of that is left as
            // slack. With steps done at 1500 ms and the log made at 1700 ms, a line saying 1500 is
            // under the limit of 1600, while one stamped on writing would say about 1700 and fail.
            Assert.True(at < made - 100, $"'{line}' gives the time the log was made ({made:0} ms), not the time of the step");
        }
    }

    [Fact]
    public async Task A_log_that_could_not_be_made_hears_nothing_and_the_backend_starts_all_the_same()
    {
        var (settings, configuration) = Settings();
        var making = new TaskCompletionSource<ILogger?>();
        // The logger's task has already failed when the early start receives it, and that failure
        // must not reach the backend's own tasks.
        making.SetException(new InvalidOperationException("no console"));
        using var early = EarlyStart.Begin(settings, configuration, ContentStore.Locate(), making.Task);

        Assert.True(await early.BackendAnswered, "the embedded backend did not answer its first request as ready");
        var started = await Assert.IsAssignableFrom<Task<PelkoSpin.Backend.Hosting.IRunningBackend>>(early.BackendReady);
        Assert.True(await Answers(started.BaseAddress.GetLeftPart(UriPartial.Authority)), "the backend did not start");
    }

    [Fact]
    public async Task A_game_prepared_on_a_worker_thread_has_its_popups_on_the_thread_that_loads_its_first_scene()
    {
        // The game scene first (as the authoring environment starts), whose popup service is kept per thread.
        var (settings, configuration) = Settings(backend: "http://127.0.0.1:9", "--editor");
        // Prepared on a pool thread, with the start scene left unloaded until the game thread
        // below asks for it.
        using var app = await Task.Run(() => AppComposition.Prepare(settings, configuration, NullLoggerFactory.Instance));
        PelkoSpin.UI.PopupController? popups = null;
        // A dedicated thread is certain to differ from the pool thread that prepared the game. The
        // popup instance is read on it too, since another thread would see its own.
        var gameThread = new Thread(() =>
        {
            AppComposition.LoadStartScene(app);
            popups = PelkoSpin.UI.PopupController.Instance;
        });

        gameThread.Start();
        // Waits for the thread to end, so that `popups` and the active scene are settled before
        // they are checked.
        gameThread.Join();

        Assert.Equal(PelkoSpin.Scenes.SceneCatalog.Game, app.Game.Scenes.ActiveScene?.Name);
        Assert.NotNull(popups);
    }

    [Fact]
    public async Task Pictures_decoded_early_are_the_ones_the_game_reads()
    {
        var (settings, configuration) = Settings(backend: "http://127.0.0.1:9");
        var content = ContentStore.Locate();
        using var early = EarlyStart.Begin(settings, configuration, content);
        // The store is read below only after decoding has finished, and it is the same store that
        // was handed to `Begin`.
        await early.Pictures;

        Assert.True(early.BackendReady.IsCompleted, "no backend is started when one is given");
        Assert.False(await early.BackendAnswered, "a backend given by address is not sent a first request");
        // With a backend given by address there is nothing to hand over, so a caller has to accept
        // null here.
        Assert.Null(early.TakeBackend());
        var logo = content.Texture("pictures/logo.png");
        Assert.True(logo.Width > 0 && logo.Height > 0);
        // A second read returns the same instance, so the store keeps the picture instead of
        // decoding it again.
        Assert.Same(logo, content.Texture("pictures/logo.png"));
    }

    /// <summary>
    /// Builds settings as the program would from a command line, without a window and on this
    /// test's own device folder. Leaving `backend` null selects the embedded one; further options
    /// go in `more`.
    /// </summary>
    private (ProgramSettings Settings, Microsoft.Extensions.Configuration.IConfigurationRoot Configuration) Settings(string? backend = null, params string[] more)
    {
        List<string> args = ["--headless", "--device", device, .. more];
        if (backend is not null)
        {
            args.AddRange(["--backend", backend]);
        }

        var configuration = ProgramConfiguration.Build(CommandLine.Parse(args));
        return (ProgramSettings.From(configuration), configuration);
    }

    /// <summary>
    /// Tells whether something serves the origin. A response with an error status still counts as
    /// true, because `GetAsync` does not throw for it. A refused connection gives false, while
    /// running into the 5 second limit throws a cancellation exception that is not caught here and
    /// fails the test.
    /// </summary>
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

    /// <summary>
    /// Keeps the formatted messages in order. Writers may be on other threads than the test, so
    /// access is locked and `Lines` hands out a copy that can be enumerated while logging goes on.
    /// </summary>
    private sealed class CollectingLogger : ILogger
    {
        private readonly List<string> lines = [];

        public IReadOnlyList<string> Lines
        {
            get
            {
                lock (lines)
                {
                    return [.. lines];
                }
            }
        }

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (lines)
            {
                lines.Add(formatter(state, exception));
            }
        }
    }
}

using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using PelkoSpin.Desktop.Device;
using PelkoSpin.Desktop.Http;
using PelkoSpin.Desktop.Sdk;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Scenes;
using PelkoSpin.Startup;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>
/// The composition root: creates the game, lets each part of the program register its services, then
/// registers the scenes and loads the first one. Each part is one call here.
/// </summary>
public static class AppComposition
{
    /// <summary>
    /// A game ready for its first frame; dispose the context at exit. What <paramref name="early"/> began
    /// (the backend, the decoded pictures) is used rather than done again.
    /// </summary>
    public static CompositionContext Compose(ProgramSettings settings, IConfiguration configuration, ILoggerFactory logs, EarlyStart? early = null)
    {
        var context = Prepare(settings, configuration, logs, early);
        try
        {
            LoadStartScene(context);
            return context;
        }
        catch
        {
            context.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The game composed up to its first scene, which is not loaded yet: this may run on any thread, and
    /// <see cref="LoadStartScene"/> then runs on the thread that runs the game, as its scenes' components keep
    /// what is class-wide within one game on that thread.
    /// </summary>
    /// <exception cref="UsageException">The settings name a start scene there is not.</exception>
    public static CompositionContext Prepare(ProgramSettings settings, IConfiguration configuration, ILoggerFactory logs, EarlyStart? early = null)
    {
        var context = new CompositionContext(new Game(), settings, configuration, logs, early?.Clock ?? RepeatableRunSettings.ClockFor(settings));
        try
        {
            RegisterRepeatable(context);

            // The backend comes first: its address is laid over the settings that the later parts read.
            BackendComposition.Register(context, early);
            RegisterCore(context, early?.Content ?? ContentStore.Locate());

            // The platform stand-ins (device, HTTP client, SDKs) register here, before the scenes that use them.
            ApiComposition.Register(context);
            DeviceComposition.Register(context);
            SdkComposition.Register(context);
            RegisterScenes(context);
            BuildAhead(context);
            return context;
        }
        catch
        {
            context.Dispose();
            throw;
        }
    }

    /// <summary>A repeatable run's clock follows game time, and the app's own draws (a losing angle) are seeded.</summary>
    private static void RegisterRepeatable(CompositionContext context)
    {
        if (!context.Settings.Repeatable)
        {
            return;
        }

        (context.Clock as GameTimeClock)?.Follow(context.Game);
        context.Game.Services.Register(new Random(RepeatableRunSettings.Seed));
    }

    private static void RegisterCore(CompositionContext context, ContentStore content)
    {
        var game = context.Game;
        var log = context.Logs.CreateLogger("PelkoSpin");
        game.ExceptionReported += (exception, where) => log.LogError(exception, "Error in {Where}", where);
        game.Services.Register(context.Settings);
        game.Services.Register(context.Configuration);
        game.Services.Register(context.Logs);
        game.Services.Register(content);
    }

    /// <summary>Loads the first scene: the one the settings name, else the usual first scene.</summary>
    public static void LoadStartScene(CompositionContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        context.Game.Scenes.LoadSceneImmediate(StartScene(context));
    }

    private static string StartScene(CompositionContext context)
        => context.Settings.StartScene ?? SceneCatalog.StartScene(context.Settings.Editor);

    /// <summary>
    /// Registers the scenes in build order and checks that the first one is there. The placeholder comes
    /// last so that it never shifts the build indices of the others.
    /// </summary>
    private static void RegisterScenes(CompositionContext context)
    {
        var game = context.Game;
        var content = game.Services.Get<ContentStore>();
        StartupServices.Register(game.Services, content);
        ReportUnauthoredBuildType(context, game.Services.Get<StartupContent>());
        SceneCatalog.Register(game, new UiFactory(content));
        var scenes = game.Scenes;
        scenes.Register(PlaceholderScene.Name, PlaceholderScene.Build);
        var start = StartScene(context);
        if (scenes.IndexOf(start) < 0)
        {
            var known = string.Join(", ", Enumerable.Range(0, scenes.SceneCount).Select(scenes.NameOf));
            throw new UsageException($"there is no scene named '{start}' (the scenes are {known})");
        }
    }

    /// <summary>
    /// The verification gate leads a player who has reached the game before straight to it: the game scene is
    /// built ahead on a worker thread while the window opens and the gate checks the device, so that the gate's
    /// load of it need not build it on the game's thread.
    /// </summary>
    private static void BuildAhead(CompositionContext context)
    {
        var game = context.Game;
        if (StartScene(context) == SceneCatalog.Verification && game.Services.Get<GameUtil>().HasOnboarded)
        {
            game.Scenes.BuildAhead(SceneCatalog.Game);
        }
    }

    /// <summary>One line at start when the build type has no main-app entry of its own (a value outside the known types).</summary>
    private static void ReportUnauthoredBuildType(CompositionContext context, StartupContent startup)
    {
        var buildType = BuildConfig.BuildType;
        if (startup.Apps.Any(app => app.BuildType == buildType))
        {
            return;
        }

        context.Logs.CreateLogger("PelkoSpin.Desktop").LogWarning(
            "The build type {BuildType} (PelkoSpin:BuildType) has no main-app entry: it runs as a development build, with the development backend and main app",
            (int)buildType);
    }
}

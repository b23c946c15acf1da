using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>
/// The composition root: creates the game, lets each part of the program register its services, then
/// registers the scenes and loads the first one. Each part is one call here.
/// </summary>
public static class AppComposition
{
    /// <summary>A game ready for its first frame; dispose the context at exit.</summary>
    public static CompositionContext Compose(ProgramSettings settings, IConfiguration configuration, ILoggerFactory logs)
    {
        var context = new CompositionContext(new Game(), settings, configuration, logs);
        try
        {
            BackendComposition.Register(context);
            RegisterCore(context);
            RegisterScenes(context);
            return context;
        }
        catch
        {
            context.Dispose();
            throw;
        }
    }

    private static void RegisterCore(CompositionContext context)
    {
        var game = context.Game;
        var log = context.Logs.CreateLogger("PelkoSpin");
        game.ExceptionReported += (exception, where) => log.LogError(exception, "Error in {Where}", where);
        game.Services.Register(context.Settings);
        game.Services.Register(context.Configuration);
        game.Services.Register(context.Logs);
        game.Services.Register(ContentStore.Locate());
    }

    private static void RegisterScenes(CompositionContext context)
    {
        var scenes = context.Game.Scenes;
        scenes.Register(PlaceholderScene.Name, PlaceholderScene.Build);
        scenes.LoadSceneImmediate(PlaceholderScene.Name);
    }
}

using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.Scenes;

/// <summary>The app's scenes, registered in build order: verification first, then onboarding and the game.</summary>
public static class SceneCatalog
{
    public const string Verification = "Verification";
    public const string Onboarding = "Onboarding";
    public const string Game = "Game";

    public static void Register(Engine.Game game, UiFactory ui)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(ui);
        game.Scenes.Register(Verification, scene => VerificationScene.Build(scene, ui));
        game.Scenes.Register(Onboarding, scene => OnboardingScene.Build(scene, ui));
        game.Scenes.Register(Game, new GameScene(ui).Build);
    }

    /// <summary>
    /// The scene a run starts with: the verification gate on a phone; in the authoring environment, which
    /// makes no device checks, the game scene itself.
    /// </summary>
    public static string StartScene(bool isEditor) => isEditor ? Game : Verification;
}

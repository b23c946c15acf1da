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
        game.Scenes.Register(Game, scene => BuildGamePlaceholder(scene, ui));
    }

    /// <summary>
    /// The scene a run starts with: the verification gate on a phone; in the authoring environment, which
    /// makes no device checks, the game scene itself.
    /// </summary>
    public static string StartScene(bool isEditor) => isEditor ? Game : Verification;

    private static void BuildGamePlaceholder(Scene scene, UiFactory ui)
    {
        var layer = ui.Layer(scene, "GameCanvas");
        ui.Picture(layer, "Background", 0, 0, 540, 960, "pictures/background.png");
        ui.Label(layer, "GameTitle", 20, 430, 500, 100, "PELKO Spin", 48, Palette.Gold, bold: true);
        layer.AddComponent<GameReached>();
    }

    /// <summary>Marks that the game scene has been reached, so that later starts skip the onboarding pages.</summary>
    private sealed class GameReached : Component
    {
        protected override void Start() => Game.Services.Get<IPreferences>().SetString(Helper.Prefs.FIRST_OPEN, Helper.Code.FALSE);
    }
}

/*
 * Creates the game object that carries the game controller together with the controllers it works
 * with, and links them by direct reference. Build attaches the components first, then sets them on
 * the game controller, and last takes the app list and verification stage from the startup
 * content. The parts the other sections need go back in a Hub record, so those sections link to
 * them without searching the scene.
 */
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.GameSession;
using PelkoSpin.Startup;
using PelkoSpin.UI;
using Key = PelkoSpin.Api.Key;

namespace PelkoSpin.Scenes;

/// <summary>The game screen's hub and the controllers on its object, as the other sections reach them.</summary>
internal sealed record Hub(
    GameController Controller,
    Key Key,
    DimController Dim,
    AnimationController Animations,
    InteractableController Interactables,
    SectorController Sectors,
    RouletteController Roulette,
    SoundEffects Sounds);

/// <summary>Builds the hub object: the game controller with its session key and the shared controllers.</summary>
internal static class HubSection
{
    public static Hub Build(Scene scene, ContentStore content)
    {
        var hubObject = scene.CreateObject("GameController");
        hubObject.Tag = Helper.Tag.GAME_CONTROLLER;
        var controller = hubObject.AddComponent<GameController>();
        // Not a component, unlike its neighbours: the check-in, rating and login sections take
        // this key from the hub and give it to their requests.
        var key = new Key();
        var dim = hubObject.AddComponent<DimController>();
        var animations = hubObject.AddComponent<AnimationController>();
        var interactables = hubObject.AddComponent<InteractableController>();
        var sectors = hubObject.AddComponent<SectorController>();
        var roulette = hubObject.AddComponent<RouletteController>();
        var sounds = hubObject.AddComponent<SoundEffects>();
        sounds.Load(content);
        roulette.SectorController = sectors;
        controller.Key = key;
        controller.DimController = dim;
        controller.AnimationController = animations;
        controller.InteractableController = interactables;
        controller.SectorController = sectors;
        controller.RouletteController = roulette;

        // The startup content must be among the game's services before this scene is built, since
        // it is read here, during the build.
        var startup = scene.Game.Services.Get<StartupContent>();
        controller.ApplicationController = hubObject.AddComponent<ApplicationController>();
        // The apps are appended to the application controller's own list, which stays in place.
        controller.ApplicationController.PelkoBuildList.AddRange(startup.Apps);
        controller.LevelController = hubObject.AddComponent<LevelController>();
        controller.VerificationStage = startup.VerificationStage;
        return new Hub(controller, key, dim, animations, interactables, sectors, roulette, sounds);
    }
}

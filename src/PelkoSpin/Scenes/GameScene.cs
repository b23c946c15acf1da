using PelkoSpin.Api;
using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.UI;

namespace PelkoSpin.Scenes;

/// <summary>
/// Builds the game scene at 540x960 from its sections, each handing the next the parts it links to: the hub
/// and its controllers, the screen (title, spin counter, wheel, pointer, spin button, check-in chest and
/// countdown, rate-us button), the animations, the busy overlay and the popup dialog, the spin cycle with the
/// ad coordinator, the check-in, the rating flow, the side panels, the login and the advertising. The build
/// ends with a wiring check, so a section that leaves a required link unset fails here.
/// </summary>
public sealed class GameScene(UiFactory ui)
{
    public const string Name = "Game";

    private readonly WheelSection wheelSection = new(ui);

    /// <summary>Builds the scene's objects and components.</summary>
    public void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var content = WheelContent.Load(ui.Content);
        var hub = HubSection.Build(scene, ui.Content);
        var screen = ui.Layer(scene, "Screen");
        var controlsSection = new ControlsSection(ui);

        var counter = controlsSection.BuildHeader(screen);
        var wheel = wheelSection.Build(screen, hub, content);
        var controls = controlsSection.Build(screen, hub, counter);
        var overlaySection = new OverlaySection(ui);
        var overlays = overlaySection.Build(scene, hub, controls.SpinGlow);
        var cycle = new SpinSection(ui).Build(scene, screen, hub, wheel, controls, content, overlays.Celebration);
        cycle.Spin.RewardMoment = overlaySection.BuildRewardMoment(scene, counter, hub.Sounds);
        new CheckInSection(ui).Build(scene, screen, hub, controls, cycle.Spin);
        new RatingSection(ui).Build(scene, hub, controls, cycle.Spin);
        var profile = new SidePanels(ui).Build(scene, screen, hub.Interactables, hub.Sounds);
        BuildLogin(scene, hub, profile);
        new AdSection(ui).Build(screen, hub, cycle.Ads, overlays);

        SceneWiring.Check(scene);
    }

    private static void BuildLogin(Scene scene, Hub hub, Profile profile)
    {
        var loginObject = scene.CreateObject("LoginController");
        loginObject.AddComponent<GetSpinIdRequest>().Key = hub.Key;
        loginObject.AddComponent<LoginController>().Profile = profile;
    }
}

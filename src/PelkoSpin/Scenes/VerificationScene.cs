/*
 * Builds the start screen in two passes: first the visible nodes on one canvas layer, then the
 * components that drive them. The text, picture and button references are gathered in one
 * VerificationMessage, which the message controller receives together with the authored messages
 * and the two stages to route to. The gate object is made last and carries the app lookup, the
 * stage loader and the VerificationController that ties them to the message controller. The
 * loading label is shared by the busy look, the message and the stage loader.
 */
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.GameSession;
using PelkoSpin.Startup;
using PelkoSpin.UI;

namespace PelkoSpin.Scenes;

/// <summary>The first screen: the verification gate with its message panel, action button and version line.</summary>
public static class VerificationScene
{
    public static void Build(Scene scene, UiFactory ui)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(ui);
        var content = scene.Game.Services.Get<StartupContent>();

        var layer = ui.Layer(scene, "VerificationCanvas");
        ui.Picture(layer, "Background", 0, 0, 540, 960, "pictures/background.png");
        ui.Picture(layer, "Logo", 50, 90, 440, 140, "pictures/logo.png");

        // The loading look is the busy overlay's: the gold ring turning over the backdrop, the words under it.
        var loading = ui.Label(layer, "VerificationMessage.loadingText", 20, 510, 500, 60, "Checking your device…", 28, Color.White, bold: true);
        // The ring is a child of the label, so it shows and hides with it. Its offset centres it,
        // (500 - 128) / 2 = 186, and puts its top at 510 - 150 = 360, so it ends 22 above the
        // words.
        var loader = ui.Icon(loading.GameObject, "VerificationMessage.loader", 186, -150, 128, 128, "pictures/dim_loader.png");
        loader.Type = ImageType.Filled;
        loader.FillMethod = FillMethod.Radial360;
        loader.FillOrigin = FillOrigin.Top;
        loading.GameObject.AddComponent(new DimPanel { Loader = loader, MessageText = loading });

        // The card shows only with a message; while the gate checks and loads, the screen stays the loading look.
        var panel = ui.Node(layer, "Panel", 30, 270, 480, 560);
        panel.AddComponent<ReadableContent>();
        panel.SetActive(false);
        ui.Picture(panel, "PanelBackground", 0, 0, 480, 560, "pictures/panel.png");
        var icon = ui.Icon(panel, "VerificationMessage.icon", 192, 40, 96, 96, "pictures/icon_install.png");
        // Hidden at first because a message's picture is optional: Auth.Icon may be null.
        icon.GameObject.SetActive(false);
        var title = ui.Label(panel, "VerificationMessage.titleText", 30, 150, 420, 70, string.Empty, 34, Palette.Purple, bold: true);
        title.ShrinkToFit = true;
        var info = ui.Label(panel, "VerificationMessage.infoText", 40, 230, 400, 170, string.Empty, 24, Palette.Ink, alignment: TextAlignment.Top);

        var (button, actionLabel) = ui.TextButton(panel, "VerificationMessage.buttonAction", 75, 420, 330, 90, "pictures/button_green.png", Color.White, string.Empty, 28, "VerificationMessage.actionText");
        button.GameObject.AddComponent<PrimaryAction>();
        button.GameObject.SetActive(false);

        var version = ui.Label(layer, "VerificationMessage.buildVersionText", 20, 900, 500, 40, string.Empty, 20, Color.White);

        // Pictures takes the texture lookup itself, not a texture, because a message names its
        // picture only by content path.
        var message = layer.AddComponent(new VerificationMessage
        {
            TitleText = title,
            InfoText = info,
            ActionText = actionLabel,
            LoadingText = loading,
            Card = panel,
            BuildVersionText = version,
            ButtonAction = button,
            Interactable = button.GameObject.AddComponent<Interactable>(),
            Icon = icon,
            Pictures = ui.Content.Texture,
        });

        // The message controller is created before the gate: the gate's first check may already route on.
        var messageController = scene.CreateObject("VerificationMessageController").AddComponent(new VerificationMessageController
        {
            VerificationMessage = message,
            OnboardingStage = content.OnboardingStage,
            GameStage = content.GameStage,
        });
        messageController.VerificationText.AddRange(content.Messages);

        var gate = scene.CreateObject("VerificationController");
        gate.Tag = Helper.Tag.VERIFICATION_CONTROLLER;
        var applicationController = gate.AddComponent<ApplicationController>();
        // Order matters when two entries share a build type: the lookup takes the first match, and
        // it throws when there is none.
        applicationController.PelkoBuildList.AddRange(content.Apps);
        // A running load activates this label and replaces its words: an operation progress of
        // 0.45 is divided by 0.9 and reads "Loading 50%".
        var levelController = gate.AddComponent(new LevelController { ProgressLabel = loading });
        // Set here because the loader lives on the gate object, and before VerificationController
        // is added, whose first check may already need it.
        messageController.LevelController = levelController;
        gate.AddComponent(new VerificationController
        {
            ApplicationController = applicationController,
            VerificationMessageController = messageController,
            LevelController = levelController,
        });
    }
}

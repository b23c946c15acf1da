using PelkoSpin.Api;
using PelkoSpin.Engine;
using PelkoSpin.GameSession;
using PelkoSpin.UI;

namespace PelkoSpin.Scenes;

/// <summary>
/// Builds the rating flow: the star panel with its message field, the store invitation and the rate-us
/// button's action, between the screen and the busy overlay; links it both ways with the spin cycle, which
/// asks for a rating after a prize and hears when it is done.
/// </summary>
internal sealed class RatingSection(UiFactory ui)
{
    public RateUsController Build(Scene scene, Hub hub, Controls controls, SpinController spin)
    {
        var rateObject = scene.CreateObject("RateUsController");
        rateObject.AddComponent<RateUsRequest>().Key = hub.Key;
        var rateUs = rateObject.AddComponent<RateUsController>();
        rateUs.DimController = hub.Dim;
        rateUs.SpinController = spin;
        rateUs.RateUsPanel = BuildRateUsPanel(scene, rateUs);
        rateUs.RateToStorePanel = BuildRateToStorePanel(scene, rateUs);
        controls.RateUsButton.OnClick.AddListener(() => rateUs.ShowRateUs(false));
        rateUs.RateUsButton = controls.RateUsButton.GameObject;
        hub.Controller.RateUsController = rateUs;
        spin.RateUsController = rateUs;
        return rateUs;
    }

    private RateUsPanel BuildRateUsPanel(Scene scene, RateUsController rateUs)
    {
        var layer = ui.Layer(scene, "RateUsPanel", 150);
        layer.AddComponent<Image>().Color = Palette.Dim;
        var frame = ui.Picture(layer, "RateUsFrame", 30, 220, 480, 520, "pictures/panel.png", raycast: true).GameObject;
        frame.AddComponent<ReadableContent>();
        ui.Label(frame, "RateUsTitle", 30, 34, 420, 60, "RATE PELKO SPIN", 34f, Palette.Purple, bold: true);
        ui.Label(frame, "RateUsInfo", 36, 96, 408, 60, "How do you like spinning with us?", 24f, Palette.Ink);

        var row = ui.Node(frame, "RateUsPanel.starFiller", 40, 170, 400, 80);
        var stars = row.AddComponent<StarFiller>();
        var images = new List<Image>();
        for (var k = 1; k <= 5; k++)
        {
            var (star, image) = ui.PictureButton(row, "Star" + k, (k - 1) * 80, 0, 80, 80, "pictures/star_off.png", Color.White);
            image.Meaningful = true;
            image.PreserveAspect = true;
            images.Add(image);
            var rating = k;
            star.OnClick.AddListener(() => stars.Colorize(rating));
        }

        stars.Setup(images, ui.Content.Texture("pictures/star_on.png"), ui.Content.Texture("pictures/star_off.png"));
        row.AddComponent(new StarSlide { Stars = stars });
        var message = ui.Input(frame, "RateUsPanel.inputMessage", 40, 270, 400, 110, "Tell us what we can do better");
        message.Multiline = true;
        message.CharacterLimit = 500;
        message.GameObject.SetActive(false);

        var submit = ui.Button(frame, "RateUsSubmitButton", 130, 410, 220, 76, "pictures/button_green.png", Color.White, "SUBMIT", 28f);
        submit.OnClick.AddListener(rateUs.Rate);
        var panel = layer.AddComponent<RateUsPanel>();
        panel.Setup(null, stars, message);
        var close = ui.CloseButton(frame, "RateUsCloseButton", 412, 12, 56, Palette.Purple);
        close.OnClick.AddListener(() => panel.SetActive(false));
        layer.SetActive(false);
        return panel;
    }

    private RateToStorePanel BuildRateToStorePanel(Scene scene, RateUsController rateUs)
    {
        var layer = ui.Layer(scene, "RateToStorePanel", 150);
        layer.AddComponent<Image>().Color = Palette.Dim;
        // Same frame as the star panel it replaces; the frame keeps its picture's aspect, so the buttons stay
        // inside the drawn border (about 17 px in from either side at this height).
        var frame = ui.Picture(layer, "RateToStoreFrame", 30, 220, 480, 520, "pictures/panel.png", raycast: true).GameObject;
        frame.AddComponent<ReadableContent>();
        ui.Label(frame, "RateToStoreTitle", 30, 34, 420, 60, "THANK YOU!", 34f, Palette.Purple, bold: true);
        ui.Label(frame, "RateToStoreInfo", 36, 104, 408, 150, "Glad you enjoy PELKO Spin!\nWould you rate us on the store too?", 24f, Palette.Ink);
        // Declining is not a danger: LATER is the same glossy pill as RATE, in the quieter blue.
        var later = ui.Button(frame, "RateToStoreLaterButton", 44, 410, 186, 76, "pictures/button_blue.png", Color.White, "LATER", 28f);
        later.OnClick.AddListener(rateUs.CloseRateUs);
        var rate = ui.Button(frame, "RateToStoreButton", 250, 410, 186, 76, "pictures/button_green.png", Color.White, "RATE", 28f);
        rate.OnClick.AddListener(rateUs.RateToStore);
        var panel = layer.AddComponent<RateToStorePanel>();
        layer.SetActive(false);
        return panel;
    }
}

using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>
/// A first scene that shows the window and the automation at work until the app's own scenes are wired
/// in: a title, a button and a text that counts the button's taps.
/// </summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";
    public const string ButtonName = "PlaceholderButton";
    public const string CounterName = "PlaceholderText";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var screen = scene.CreateObject("Screen");
        screen.Transform.Stretch();
        screen.AddComponent(new Image { Color = Color.FromHex("#1B1F3B"), RaycastTarget = false });

        var title = scene.CreateObject("Title", screen);
        title.Transform.SetRect(20, 160, screen.Transform.Size.X - 40, 80);
        title.AddComponent(new Text { Content = "PELKO Spin", FontSize = 56, Bold = true, Color = Color.FromHex("#FFD54A") });

        var counter = scene.CreateObject(CounterName, screen);
        counter.Transform.SetRect(20, 380, screen.Transform.Size.X - 40, 60);
        var counterText = counter.AddComponent(new Text { Color = Color.White, FontSize = 30 });

        var button = scene.CreateObject(ButtonName, screen);
        button.Transform.SetRect((screen.Transform.Size.X - 280) / 2, 520, 280, 90);
        button.AddComponent(new Image { Color = Color.FromHex("#E53958"), CornerRadius = 45 });
        var label = scene.CreateObject("Label", button);
        label.Transform.Stretch();
        label.AddComponent(new Text { Content = "TAP ME", FontSize = 32, Bold = true, Color = Color.White });

        button.AddComponent(new Button()).OnClick.AddListener(button.AddComponent(new TapCounter(counterText)).Count);
    }

    /// <summary>Shows how often the button was tapped.</summary>
    private sealed class TapCounter(Text display) : Component
    {
        private int taps;

        public void Count()
        {
            taps++;
            Show();
        }

        protected override void Awake() => Show();

        private void Show() => display.Content = taps == 1 ? "Tapped 1 time" : $"Tapped {taps} times";
    }
}

using PelkoSpin.Engine;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;

namespace PelkoSpin.Desktop.Device;

/// <summary>The phone's home screen: the installed apps, the store and the airplane-mode switch.</summary>
public sealed class HomeScreen : SystemScreen
{
    private readonly DevicePackages packages;
    private readonly DeviceNetwork network;
    private readonly DeviceOptions options;
    private readonly GameObject pelko;
    private readonly Text airplaneLabel;

    public HomeScreen(Game game, UiFactory ui, DeviceOptions options, DevicePackages packages, DeviceNetwork network, Action openStore)
        : base(ui.Layer(game.SystemLayer, "HomeScreen", 100))
    {
        this.packages = packages;
        this.network = network;
        this.options = options;
        ui.Panel(Root, "HomeBackground", 0, 0, 540, 960, Palette.PurpleDeep);
        ui.Label(Root, "HomeTitle", 20, 60, 500, 60, "Home", 30, Color.White, bold: true);

        var spin = AppIcon(ui, "Home.spin", 50, "pictures/app_icon.png", options.AppName);
        var pelkoIcon = AppIcon(ui, "Home.pelko", 210, "pictures/pelko_app_logo.png", "Pelko");
        // AppIcon returns the button, but the name label is its sibling, so the parent group is
        // kept: switching it hides icon and name together.
        pelko = pelkoIcon.GameObject.Parent!;
        var store = AppIcon(ui, "Home.store", 370, "pictures/store_icon.png", "Store");
        var airplane = ui.Button(Root, "Home.airplane", 70, 820, 400, 70, null, Palette.InkSoft, string.Empty, 24, "Home.airplaneLabel");
        airplaneLabel = airplane.GameObject.Find("Home.airplaneLabel")!.GetComponent<Text>()!;

        spin.OnClick.AddListener(() => packages.StartActivity(new LaunchIntent(options.PackageName)));
        pelkoIcon.OnClick.AddListener(() => packages.StartActivity(new LaunchIntent(options.MainAppPackage)));
        store.OnClick.AddListener(openStore);
        airplane.OnClick.AddListener(() =>
        {
            // Refresh then reads the switch back, so the label follows the network's state and not
            // the click.
            network.SetAirplaneMode(!network.AirplaneMode);
            Refresh();
        });
    }

    public override string Description => "home";

    public override void Refresh()
    {
        pelko.SetActive(packages.GetLaunchIntentForPackage(options.MainAppPackage) is not null);
        airplaneLabel.Content = network.AirplaneMode ? "AIRPLANE MODE: ON" : "AIRPLANE MODE: OFF";
    }

    /// <summary>An app's icon with its name below, in one group that shows or hides both.</summary>
    private Button AppIcon(UiFactory ui, string name, float x, string picture, string label)
    {
        var group = ui.Node(Root, name + "Icon", x - 20, 200, 160, 170);
        ui.Label(group, name + "Name", 0, 130, 160, 40, label, 22, Color.White);
        var (button, icon) = ui.PictureButton(group, name, 20, 0, 120, 120, picture, Color.White);
        icon.Meaningful = true;
        return button;
    }
}

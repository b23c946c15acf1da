using PelkoSpin.Engine;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;

namespace PelkoSpin.Desktop.Device;

/// <summary>The store's page of one package: Install when it is missing, Open when it is installed, Rate for this app.</summary>
public sealed class StorePage : SystemScreen
{
    private readonly Foreground foreground;
    private readonly DevicePackages packages;
    private readonly IReadOnlyList<StoreListing> listings;
    private readonly INativeToast toasts;
    private readonly string ownPackage;
    private readonly Image icon;
    private readonly Text name;
    private readonly Text developer;
    private readonly Text description;
    private readonly Button install;
    private readonly Button open;
    private readonly Button rate;
    private readonly UiFactory ui;
    /// <summary>
    /// The key that Refresh, Install and the click handlers work from; empty until the first Open.
    /// </summary>
    private string packageId = string.Empty;

    public StorePage(Game game, UiFactory ui, Foreground foreground, DevicePackages packages, IReadOnlyList<StoreListing> listings, INativeToast toasts, string ownPackage)
        : base(ui.Layer(game.SystemLayer, "StorePage", 200))
    {
        this.ui = ui;
        this.foreground = foreground;
        this.packages = packages;
        this.listings = listings;
        this.toasts = toasts;
        this.ownPackage = ownPackage;
        ui.Panel(Root, "StoreBackground", 0, 0, 540, 960, Palette.Paper);
        ui.Panel(Root, "StoreBar", 0, 0, 540, 90, Palette.Green);
        ui.Picture(Root, "StoreLogo", 90, 17, 56, 56, "pictures/store_icon.png");
        ui.Label(Root, "StoreTitle", 160, 15, 300, 60, "Store", 32, Color.White, bold: true, TextAlignment.Left);
        var (back, backIcon) = ui.PictureButton(Root, "Store.back", 16, 15, 60, 60, "pictures/icon_back.png", Color.White);
        backIcon.Meaningful = true;
        back.OnClick.AddListener(() => foreground.Back());

        icon = ui.Picture(Root, "Store.icon", 40, 130, 140, 140, "pictures/pelko_app_logo.png");
        name = ui.Label(Root, "Store.name", 200, 140, 320, 60, string.Empty, 34, Palette.Ink, bold: true, TextAlignment.Left);
        developer = ui.Label(Root, "Store.developer", 200, 200, 320, 40, string.Empty, 22, Palette.Green, alignment: TextAlignment.Left);
        install = ui.Button(Root, "Store.install", 40, 310, 460, 76, null, Palette.Green, "INSTALL", 28);
        open = ui.Button(Root, "Store.open", 40, 310, 460, 76, null, Palette.Green, "OPEN", 28);
        rate = ui.Button(Root, "Store.rate", 40, 780, 460, 76, null, Palette.Blue, "RATE", 28);
        description = ui.Label(Root, "Store.description", 40, 420, 460, 200, string.Empty, 24, Palette.InkSoft, alignment: TextAlignment.TopLeft);

        foreach (var read in new Component[] { icon, name, developer, description })
        {
            read.GameObject.AddComponent<ReadableContent>();
        }

        install.GameObject.AddComponent<PrimaryAction>();
        open.GameObject.AddComponent<PrimaryAction>();
        install.OnClick.AddListener(Install);
        open.OnClick.AddListener(() => packages.StartActivity(new LaunchIntent(packageId)));
        rate.OnClick.AddListener(() => toasts.Show("Thank you for rating " + name.Content + "!", false));
    }

    public override string Description => "store " + packageId;

    /// <summary>Opens the page of <paramref name="package"/>.</summary>
    public void Open(string package)
    {
        // Set before Show, because Refresh reads it when the page comes to the top.
        packageId = package;
        foreground.Show(this);
    }

    public override void Refresh()
    {
        // Null for a package that is not listed; the page then shows the bare id as the name, an
        // empty developer and a fallback text and icon.
        var listing = Listing();
        name.Content = listing?.Name ?? packageId;
        developer.Content = listing?.Developer ?? string.Empty;
        description.Content = listing?.Description ?? "This item is not available in the store.";
        icon.Sprite = ui.Content.Texture(listing?.Icon ?? "pictures/store_icon.png");
        var installed = packages.IsInstalled(packageId);
        // An unlisted package that is not installed gets neither button, and an installed one
        // without a launch intent gets no OPEN.
        install.GameObject.SetActive(listing is not null && !installed);
        open.GameObject.SetActive(installed && packages.GetLaunchIntentForPackage(packageId) is not null);
        rate.GameObject.SetActive(packageId == ownPackage);
    }

    /// <summary>
    /// Returns the first listing whose id matches exactly, case included, or null when there is
    /// none.
    /// </summary>
    private StoreListing? Listing()
    {
        foreach (var listing in listings)
        {
            if (listing.PackageId == packageId)
            {
                return listing;
            }
        }

        return null;
    }

    private void Install()
    {
        packages.Install(packageId);
        toasts.Show(name.Content + " was installed.", false);
        // The page is already on top, so it is refreshed here to swap INSTALL for OPEN.
        Refresh();
    }
}

using Microsoft.Extensions.Logging;
using PelkoSpin.Desktop.Automation;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;

namespace PelkoSpin.Desktop.Device;

/// <summary>
/// The simulated phone the app runs on: its profile folder (storage, preferences, permissions, installed
/// apps, switches), the screens it draws over the app (consent dialog, store, main app, home), toasts,
/// links, reachability, and the back and home keys. It fills the app's platform services and is what
/// automation scripts act on.
/// </summary>
public sealed class PhoneDevice : IDeviceAutomation, IDisposable
{
    /// <summary>
    /// Each file has its own queue of saves. The phone keeps the four stores itself so that Dispose
    /// can wait for them.
    /// </summary>
    private readonly JsonFileStore<Dictionary<string, string>> preferencesFile;
    private readonly JsonFileStore<List<string>> permissionsFile;
    private readonly JsonFileStore<List<string>> packagesFile;
    private readonly JsonFileStore<DeviceNetwork.Switches> switchesFile;
    /// <summary>
    /// Carries the main app's sign-up and sign-in. The app's own calls get their handler from
    /// CreateHttpHandler, and both handlers come from the same network object.
    /// </summary>
    private readonly HttpClient http;
    private readonly Foreground foreground;
    private readonly DevicePreferences preferences;
    private readonly DevicePermissions permissions;
    private readonly DevicePackages packages;
    private readonly DeviceStorage storage;
    private readonly DeviceNetwork network;
    private readonly DeviceToasts toasts;
    private readonly DeviceLinks links;
    private readonly DeviceAppInfo appInfo;
    private readonly DeviceLog log;
    private readonly HomeScreen home;
    private readonly DeviceWindowActivity window;

    public PhoneDevice(Game game, UiFactory ui, DeviceProfile profile, DeviceOptions options, bool editor, Uri backend, ILoggerFactory logs)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(ui);
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(backend);
        ArgumentNullException.ThrowIfNull(logs);
        var deviceLog = logs.CreateLogger("PelkoSpin.Device");
        Action<Task> track = game.TrackPendingWork;
        preferencesFile = new JsonFileStore<Dictionary<string, string>>(profile.PreferencesFile, deviceLog, track);
        permissionsFile = new JsonFileStore<List<string>>(profile.PermissionsFile, deviceLog, track);
        packagesFile = new JsonFileStore<List<string>>(profile.PackagesFile, deviceLog, track);
        switchesFile = new JsonFileStore<DeviceNetwork.Switches>(profile.SwitchesFile, deviceLog, track);

        foreground = new Foreground(game);
        preferences = new DevicePreferences(preferencesFile);
        storage = new DeviceStorage(profile.StorageRoot, Helper.Android.String.PELKO_PATH, deviceLog);
        network = new DeviceNetwork(switchesFile, backend.IsLoopback);
        http = new HttpClient(network.CreateHandler(new SocketsHttpHandler()), disposeHandler: true) { Timeout = TimeSpan.FromSeconds(30) };
        toasts = new DeviceToasts(game, ui);
        MainAppScreen? mainApp = null;
        packages = new DevicePackages(new StringSetFile(packagesFile), options, package =>
        {
            if (package == options.PackageName)
            {
                foreground.ReturnToApp();
            }
            else
            {
                mainApp!.Open();
            }
        });
        var consent = new ConsentDialog(game, ui, foreground, toasts, options.AppName);
        permissions = new DevicePermissions(new StringSetFile(permissionsFile), consent);
        var store = new StorePage(game, ui, foreground, packages, StoreListing.For(options), toasts, options.PackageName);
        mainApp = new MainAppScreen(game, ui, foreground, storage, new MainAppClient(http, backend, BuildConfig.Settings.MaxAnswerBytes));
        home = new HomeScreen(game, ui, options, packages, network, () => store.Open(options.MainAppPackage));
        links = new DeviceLinks(store, toasts, options.Browser, deviceLog);
        ShareSheet = new ShareSheet(game, ui, foreground, toasts, new DeviceClipboard(), profile.StorageRoot, deviceLog);
        appInfo = new DeviceAppInfo(options, editor);
        log = new DeviceLog(logs.CreateLogger("PelkoSpin.Platform"));
        window = new DeviceWindowActivity(game, foreground);
        ui.Layer(game.SystemLayer, "DeviceKeys").AddComponent(new Keys(this));
    }

    public IReadOnlyList<string> Toasts => toasts.Shown;

    /// <summary>
    /// Empty while the app is in front. Opening the main app from the home screen gives "home",
    /// then "main app".
    /// </summary>
    public IReadOnlyList<string> SystemShown => foreground.Shown;

    public ShareSheet ShareSheet { get; }

    /// <summary>Fills the app's platform services with this phone.</summary>
    public void RegisterServices(ServiceRegistry services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.Register<IPreferences>(preferences);
        services.Register<IPermissions>(permissions);
        services.Register<IPackageManager>(packages);
        services.Register<IExternalStorage>(storage);
        services.Register<IUrlOpener>(links);
        services.Register<IReachability>(network);
        services.Register<INativeToast>(toasts);
        services.Register<IShareSheet>(ShareSheet);
        // One object answers for both IAppInfo and IPackageIdentity.
        services.Register<IAppInfo>(appInfo);
        services.Register<IPackageIdentity>(appInfo);
        services.Register<ILog>(log);
        services.Register<IDeviceAutomation>(this);
        services.Register<IWindowActivity>(window);
        // These last two have no interface: the type argument is inferred, so they are registered
        // as Foreground and PhoneDevice.
        services.Register(foreground);
        services.Register(this);
    }

    /// <summary>An HTTP handler for the app's own calls: it fails them while airplane mode is on.</summary>
    public HttpMessageHandler CreateHttpHandler(HttpMessageHandler inner) => network.CreateHandler(inner);

    public void Install(string package) => packages.Install(package);

    public void Uninstall(string package) => packages.Uninstall(package);

    public void Grant(string permission) => permissions.Grant(permission);

    public void Revoke(string permission) => permissions.Revoke(permission);

    /// <summary>
    /// Signs the phone in without the backend: MainAppScreen looks for this file at its next
    /// Refresh and shows the signed-in panel if it is there.
    /// </summary>
    public void WriteDeviceFile(string text) => storage.WriteDeviceFile(text);

    public void DeleteDeviceFile() => storage.DeleteDeviceFile();

    public void SetPreference(string key, string value) => preferences.SetString(key, value);

    public void DeletePreference(string key) => preferences.DeleteKey(key);

    public void SetAirplaneMode(bool on) => network.SetAirplaneMode(on);

    /// <summary>
    /// Works from the app and from a device screen alike: the other screens are closed, and the app
    /// is paused if it was in front.
    /// </summary>
    public void GoHome() => foreground.GoHome(home);

    /// <summary>
    /// Does nothing when no device screen is open, so it does not undo a pause that came from
    /// minimising the window; DeviceWindowActivity ends that one.
    /// </summary>
    public void Resume() => foreground.ReturnToApp();

    /// <summary>Waits for every pending save of the profile, then releases the connection.</summary>
    public void Dispose()
    {
        // Disposing a store blocks until its last queued save has run. A save that fails with an
        // I/O or access error is logged by the store and does not stop the steps below.
        preferencesFile.Dispose();
        permissionsFile.Dispose();
        packagesFile.Dispose();
        switchesFile.Dispose();
        http.Dispose();
    }

    /// <summary>The back key closes the device's top screen; the home key shows the home screen.</summary>
    private sealed class Keys(PhoneDevice device) : Component
    {
        protected override void Update()
        {
            var input = Game.Input;
            if (input.GetKeyDown(KeyCode.Home))
            {
                device.GoHome();
                input.UseKey(KeyCode.Home);
            }
            else if (input.GetKeyDown(KeyCode.Back) && device.foreground.Back())
            {
                // The key closed the phone's screen; the app coming back to the front does not see it too.
                input.UseKey(KeyCode.Back);
            }
        }
    }
}

/*
 * Stands in for the device in the start-up tests by implementing the platform interfaces on one
 * object backed by sets, dictionaries and lists. Tests set up its state, run code against it
 * through RegisterIn, NewGameUtil or NewGame, then read what was recorded. Because one instance
 * serves each interface, a change made through one is visible through the others. The failure
 * switches are read at call time, so they can be flipped midway through a test.
 */
using PelkoSpin.Engine;
using PelkoSpin.Platform;
using PelkoSpin.Scenes;
using PelkoSpin.Startup;
using EngineGame = PelkoSpin.Engine.Game;

namespace PelkoSpin.Tests.Startup;

/// <summary>
/// An in-memory phone: installed packages, granted permissions, files on shared storage, preferences and
/// what the app asked of it (links opened, activities started, permission requests).
/// </summary>
internal sealed class FakePhone
    : IPackageManager, IExternalStorage, IPermissions, IPreferences, IReachability, IUrlOpener, IAppInfo, IPackageIdentity, ILog
{
    public const string MainApp = "com.pelko.app";
    public const string Root = "/sdcard";
    /// <summary>
    /// Must match the path GameUtil derives from RootPath; otherwise DeviceFileText would fill an
    /// entry that GameUtil does not look up.
    /// </summary>
    public const string DeviceFile = Root + "/Pelko/notes.txt";

    public HashSet<string> Installed { get; } = [];

    /// <summary>Installed packages that have no launchable activity.</summary>
    public HashSet<string> NotLaunchable { get; } = [];

    public HashSet<string> Granted { get; } = [];

    public Dictionary<string, string> Files { get; } = [];

    public Dictionary<string, string> Prefs { get; } = [];

    public List<string> OpenedUrls { get; } = [];

    public List<string> Started { get; } = [];

    public List<string> PermissionRequests { get; } = [];

    public List<string> Log { get; } = [];

    public bool PackageManagerFails { get; set; }

    public bool StartFails { get; set; }

    /// <summary>
    /// Affects only ReadAllText. FileExists still answers true for a stored file, which models a
    /// file that is present but cannot be opened.
    /// </summary>
    public bool FileUnreadable { get; set; }

    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    public string VersionName { get; set; } = "3.1.4";

    public bool IsEditor { get; set; }

    public string PackageName => "com.pelko.spin";

    public string RootPath => Root;

    /// <summary>
    /// A view of one entry in Files. Setting null removes the entry, so the file is missing, while
    /// setting an empty text keeps a file that exists with no content.
    /// </summary>
    public string? DeviceFileText
    {
        get => Files.GetValueOrDefault(DeviceFile);
        set
        {
            if (value is null)
            {
                Files.Remove(DeviceFile);
            }
            else
            {
                Files[DeviceFile] = value;
            }
        }
    }

    /// <summary>
    /// The failure switch is tested first, so it wins even for an installed package. Otherwise an
    /// intent needs the package in Installed and absent from NotLaunchable; a package in both sets
    /// yields null.
    /// </summary>
    public LaunchIntent? GetLaunchIntentForPackage(string packageId)
    {
        if (PackageManagerFails)
        {
            throw new PlatformException("package manager unavailable");
        }

        return Installed.Contains(packageId) && !NotLaunchable.Contains(packageId) ? new LaunchIntent(packageId) : null;
    }

    public void StartActivity(LaunchIntent intent)
    {
        // Throws before recording, so Started holds only the starts that succeeded.
        if (StartFails)
        {
            throw new PlatformException("activity refused");
        }

        Started.Add(intent.PackageId);
    }

    public bool FileExists(string path) => Files.ContainsKey(path);

    /// <summary>
    /// FileUnreadable takes precedence over a missing file: with the switch on, the result is
    /// UnauthorizedAccessException whether or not the path is stored.
    /// </summary>
    public string ReadAllText(string path)
        => FileUnreadable ? throw new UnauthorizedAccessException("denied")
            : Files.TryGetValue(path, out var text) ? text : throw new FileNotFoundException(path);

    public bool HasUserAuthorizedPermission(string permission) => Granted.Contains(permission);

    /// <summary>
    /// Only records the request. Nothing is added to Granted, so a test that wants the user to
    /// agree must add the permission itself.
    /// </summary>
    public void RequestUserPermission(string permission) => PermissionRequests.Add(permission);

    public bool HasKey(string key) => Prefs.ContainsKey(key);

    /// <summary>
    /// An absent key reads as the empty text, so only HasKey can tell it from a stored empty value.
    /// </summary>
    public string GetString(string key) => Prefs.GetValueOrDefault(key, string.Empty);

    public void SetString(string key, string value) => Prefs[key] = value;

    public void DeleteKey(string key) => Prefs.Remove(key);

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public void Info(string message) => Log.Add("info: " + message);

    public void Error(string message) => Log.Add("error: " + message);

    /// <summary>Fills a phone that passes every check: main app, permission and a valid device file.</summary>
    public FakePhone Ready()
    {
        Installed.Add(MainApp);
        Granted.Add(GameUtil.STORAGE_PERMISSION);
        // The identifier is the part between the first two underscores, here 0123456789abcdef.
        DeviceFileText = """{"generated":"pk_0123456789abcdef_2026"}""";
        return this;
    }

    /// <summary>
    /// Leaves out AndroidBridge, which is not one of the phone's own interfaces; a caller that
    /// needs it registers it separately.
    /// </summary>
    public void RegisterIn(ServiceRegistry services)
    {
        services.Register<IPackageManager>(this);
        services.Register<IExternalStorage>(this);
        services.Register<IPermissions>(this);
        services.Register<IPreferences>(this);
        services.Register<IReachability>(this);
        services.Register<IUrlOpener>(this);
        services.Register<IAppInfo>(this);
        services.Register<IPackageIdentity>(this);
        services.Register<ILog>(this);
    }

    public GameUtil NewGameUtil() => new(this, this, new AndroidBridge(this, this), this, this, this, this, this);

    /// <summary>Taps the named object of the active scene through hit testing, as a finger would.</summary>
    public static void Tap(EngineGame game, string name)
    {
        // Throws both when no scene is active and when the name is not found, so a mistyped name
        // fails at the tap and not in a later assertion.
        var widget = game.Scenes.ActiveScene?.FindByName(name) ?? throw new InvalidOperationException($"No active object '{name}'.");
        new PointerDriver(new HeadlessHost(game)).Tap(widget);
    }

    /// <summary>A game with the start-up scenes registered over this phone, not yet started.</summary>
    public EngineGame NewGame()
    {
        var game = new EngineGame();
        // Turns an error the engine reports into an exception that names where it arose and keeps
        // the cause as its inner exception. It is attached before a scene can be loaded.
        game.ExceptionReported += (exception, where) => throw new InvalidOperationException($"unexpected error in {where}", exception);
        RegisterIn(game.Services);
        var content = ContentStore.Locate();
        StartupServices.Register(game.Services, content);
        var ui = new UiFactory(content);
        game.Scenes.Register(SceneCatalog.Verification, scene => VerificationScene.Build(scene, ui));
        game.Scenes.Register(SceneCatalog.Onboarding, scene => OnboardingScene.Build(scene, ui));

        // The start-up scenes only route to the game scene; an empty one stands for it here.
        game.Scenes.Register(SceneCatalog.Game, scene => scene.CreateObject("GameScene"));
        return game;
    }
}

/*
 * Puts a PhoneDevice on a folder on disk under a test game and records what the app and the log
 * hear. The constructor and Restart both go through Start, which replaces the game and the phone
 * but keeps the folder and the log, so a test can see what was saved. The phone's system screens
 * live in the game's SystemLayer, where Widget, Shows and Tap look for them.
 */
using Microsoft.Extensions.Logging;
using PelkoSpin.Desktop.Device;
using PelkoSpin.Engine;
using PelkoSpin.Scenes;
using PelkoSpin.Testing;

namespace PelkoSpin.Desktop.Tests.Device;

/// <summary>A phone on a temporary profile folder under a test game with one plain scene, on the virtual clock.</summary>
internal sealed class DeviceFixture : IDisposable
{
    public const float Frame = TestGame.Frame;
    private TestGame test = null!;

    /// <summary>
    /// A folder passed in is used as it stands, and Dispose deletes it with everything in it, just
    /// like a temporary one.
    /// </summary>
    public DeviceFixture(string? directory = null)
    {
        Directory = directory ?? System.IO.Directory.CreateTempSubdirectory("pelko-phone-").FullName;
        Start();
    }

    public string Directory { get; }

    public Game Game { get; private set; } = null!;

    public PhoneDevice Phone { get; private set; } = null!;

    public RecordingLogs Logs { get; } = new();

    /// <summary>What the app heard of pause and focus, in order.</summary>
    public List<string> AppHooks { get; } = [];

    public string PathOf(params string[] parts) => Path.Combine([Directory, .. parts]);

    /// <summary>Ends this run (every save reaches the disk) and starts the program again on the same folder.</summary>
    public void Restart()
    {
        // Tests that edit the profile files dispose the phone themselves before they call this, so
        // disposing it twice has to work.
        Phone.Dispose();
        Start();
    }

    public void Frames(int count) => test.Frames(count);

    /// <summary>
    /// Inactive objects are passed over, so a hidden widget of the same name is not found; with
    /// several active ones the first in the layer wins.
    /// </summary>
    public GameObject Widget(string name)
        => Game.SystemLayer.AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy)
            ?? throw new InvalidOperationException($"no active widget '{name}'");

    public bool Shows(string name) => Game.SystemLayer.AllObjects().Any(o => o.Name == name && o.ActiveInHierarchy);

    /// <summary>Taps the widget's centre through hit testing, as a finger would.</summary>
    public void Tap(string name) => test.Tap(Widget(name));

    public void Dispose()
    {
        // The folder goes last, because disposing the phone still writes its saves there.
        test.Dispose();
        Phone.Dispose();
        System.IO.Directory.Delete(Directory, recursive: true);
    }

    private void Start()
    {
        // The recorders get this same list object, so it is emptied in place and holds only the
        // hooks of the current run.
        AppHooks.Clear();
        test?.Dispose();
        test = new TestGame(failOnError: true);
        Game = test.Game;
        Phone = new PhoneDevice(
            Game,
            new UiFactory(ContentStore.Locate()),
            new DeviceProfile(Directory),
            new DeviceOptions(),
            editor: false,
            new Uri("http://127.0.0.1:9"),
            Logs);
        // Services are registered before the scene loads, so components can look them up from
        // their first callback.
        Phone.RegisterServices(Game.Services);
        test.Load(scene => scene.CreateObject("App").AddComponent(new HookRecorder(AppHooks)));
        Game.Step(Frame);
    }

    /// <summary>
    /// Writes one word for each hook call, so a test can compare a whole sequence, such as unfocus,
    /// paused, focus, resumed.
    /// </summary>
    private sealed class HookRecorder(List<string> log) : Component
    {
        protected override void OnApplicationPause(bool paused) => log.Add(paused ? "paused" : "resumed");

        protected override void OnApplicationFocus(bool focused) => log.Add(focused ? "focus" : "unfocus");
    }
}

/// <summary>Keeps every log line written, with its level.</summary>
internal sealed class RecordingLogs : ILoggerFactory
{
    public List<(LogLevel Level, string Text)> Lines { get; } = [];

    /// <summary>
    /// The category is dropped and the loggers share one list, so Lines holds the entries of
    /// different categories in the order written.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(Lines);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }

    private sealed class Logger(List<(LogLevel, string)> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // A logger may be called from several threads, and List does not bear concurrent adds.
            lock (lines)
            {
                lines.Add((logLevel, formatter(state, exception)));
            }
        }
    }
}

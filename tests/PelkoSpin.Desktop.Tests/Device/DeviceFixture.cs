using Microsoft.Extensions.Logging;
using PelkoSpin.Desktop.Device;
using PelkoSpin.Engine;
using PelkoSpin.Scenes;

namespace PelkoSpin.Desktop.Tests.Device;

/// <summary>A phone on a temporary profile folder under a game with one plain scene, on the virtual clock.</summary>
internal sealed class DeviceFixture : IDisposable
{
    public const float Frame = 1f / 60f;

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
        Phone.Dispose();
        Start();
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Game.WaitForPendingWork(TimeSpan.FromSeconds(10));
            Game.Step(Frame);
        }
    }

    public GameObject Widget(string name)
        => Game.SystemLayer.AllObjects().FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy)
            ?? throw new InvalidOperationException($"no active widget '{name}'");

    public bool Shows(string name) => Game.SystemLayer.AllObjects().Any(o => o.Name == name && o.ActiveInHierarchy);

    public void Tap(string name)
    {
        Widget(name).GetComponent<Button>()!.Press();
        Frames(1);
    }

    public void Dispose()
    {
        Phone.Dispose();
        System.IO.Directory.Delete(Directory, recursive: true);
    }

    private void Start()
    {
        AppHooks.Clear();
        Game = new Game();
        Game.ExceptionReported += (exception, where) => throw new InvalidOperationException($"unexpected error in {where}", exception);
        Phone = new PhoneDevice(
            Game,
            new UiFactory(ContentStore.Locate()),
            new DeviceProfile(Directory),
            new DeviceOptions(),
            editor: false,
            new Uri("http://127.0.0.1:9"),
            Logs);
        Phone.RegisterServices(Game.Services);
        Game.Scenes.Register("App", scene => scene.CreateObject("App").AddComponent(new HookRecorder(AppHooks)));
        Game.Scenes.LoadSceneImmediate("App");
        Game.Step(Frame);
    }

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
            lock (lines)
            {
                lines.Add((logLevel, formatter(state, exception)));
            }
        }
    }
}

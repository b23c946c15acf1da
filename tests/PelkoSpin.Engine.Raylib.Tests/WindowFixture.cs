using PelkoSpin.Testing;

namespace PelkoSpin.Engine.Raylib.Tests;

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Raylib window";
}

/// <summary>
/// The one window of the test run (raylib opens one per process), with its own game. Tests build their
/// scene into <see cref="Game"/>, run frames and read screenshots; every call goes through <see cref="Run"/>.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly XvfbFixture display = new();
    private readonly RaylibThread thread = new();
    private RaylibHost? host;

    public WindowFixture()
    {
        Content = ContentStore.Locate();
        if (display.SkipReason is not null)
        {
            return;
        }

        Game.ExceptionReported += (exception, where) => Errors.Add($"{where}: {exception}");
        host = thread.Run(() => new RaylibHost(Game, new RaylibHostOptions { Content = Content, VSync = false, TargetFps = 240, Audio = false }));
    }

    public string? SkipReason => display.SkipReason;

    public ContentStore Content { get; }

    public Game Game { get; } = new();

    public List<string> Errors { get; } = new();

    public RaylibHost Host => host ?? throw new InvalidOperationException(SkipReason);

    public T Run<T>(Func<RaylibHost, T> action) => thread.Run(() => action(Host));

    public void Run(Action<RaylibHost> action) => thread.Run(() => action(Host));

    /// <summary>Runs raylib calls that need no window (the audio device) on the raylib thread.</summary>
    public T RunWithoutWindow<T>(Func<T> action) => thread.Run(action);

    public void Dispose()
    {
        if (host is not null)
        {
            thread.Run(host.Dispose);
        }

        thread.Dispose();
        display.Dispose();
    }
}

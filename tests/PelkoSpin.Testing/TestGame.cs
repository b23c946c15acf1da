using System.Numerics;
using System.Runtime.CompilerServices;
using PelkoSpin.Engine;

namespace PelkoSpin.Testing;

/// <summary>
/// A game for tests and its host: headless on the virtual clock (1/60 s a frame, each frame waiting for the
/// transfers in flight), input through the real hit testing, screen captures answered with
/// <see cref="ScreenPicture"/>, and a teardown that unloads the scene so its components let go of what
/// they subscribed to.
/// </summary>
public sealed class TestGame : IGameHost, IDisposable
{
    public const float Frame = HeadlessHost.FrameDuration;

    /// <summary>The frame cap of <see cref="RunUntil"/> when a test names none: a minute of game time.</summary>
    public const int DefaultMaxFrames = 3600;

    private const string TestScene = "Test";
    private static readonly TimeSpan PendingWorkTimeout = TimeSpan.FromSeconds(30);
    private readonly PointerDriver pointer;
    private bool disposed;

    /// <param name="failOnError">
    /// Fail the frame that reports an error instead of only recording it in <see cref="Errors"/>.
    /// </param>
    public TestGame(bool failOnError = false)
    {
        Game = new Game();
        Game.ExceptionReported += (exception, where) =>
        {
            Errors.Add($"{where}: {exception}");
            if (failOnError)
            {
                throw new InvalidOperationException($"unexpected error in {where}", exception);
            }
        };
        pointer = new PointerDriver(this);
    }

    public Game Game { get; }

    public bool IsClosing => false;

    public float FrameSeconds => Frame;

    public ServiceRegistry Services => Game.Services;

    /// <summary>The errors the game reported, with where they happened.</summary>
    public List<string> Errors { get; } = [];

    /// <summary>What the screen shows in each frame, handed to screen captures; none can be made while null.</summary>
    public Texture2D? ScreenPicture { get; set; }

    public Scene Scene => Game.Scenes.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");

    /// <summary>Builds and activates a registered scene at once.</summary>
    public Scene Load(string name) => Game.Scenes.LoadSceneImmediate(name);

    /// <summary>Registers a one-off scene made by <paramref name="build"/> and activates it.</summary>
    public Scene Load(Action<Scene> build, string name = TestScene)
    {
        Game.Scenes.Register(name, build);
        return Load(name);
    }

    /// <summary>
    /// Waits for the transfers in flight, runs one frame and answers the screen captures it asked for. Work still
    /// running after the wait fails the test rather than letting the frame go on without it.
    /// </summary>
    public void RunFrame()
    {
        if (!Game.WaitForPendingWork(PendingWorkTimeout))
        {
            throw new TimeoutException($"The game's work in flight was still running after {PendingWorkTimeout.TotalSeconds:0} s.");
        }

        Game.Step(Frame);
        Game.Capture.Serve(ScreenPicture);
    }

    /// <summary>There is no screen to save.</summary>
    public bool SaveScreenshot(string path) => false;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            RunFrame();
        }
    }

    public void Seconds(double seconds) => Frames((int)Math.Round(seconds / Frame));

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds; throws, naming the condition as the test wrote it,
    /// when it has not after <paramref name="maxFrames"/>.
    /// </summary>
    /// <returns>The frames it took.</returns>
    public int RunUntil(Func<bool> condition, int maxFrames = DefaultMaxFrames, [CallerArgumentExpression(nameof(condition))] string awaited = "")
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (var frames = 0; frames <= maxFrames; frames++)
        {
            if (condition())
            {
                return frames;
            }

            RunFrame();
        }

        throw new TimeoutException($"Still not true after {maxFrames} frames: {awaited}");
    }

    /// <summary>An object of the scene by name, also an inactive one.</summary>
    public GameObject Named(string name)
        => Scene.AllObjects().FirstOrDefault(o => o.Name == name) ?? throw new InvalidOperationException($"No object '{name}'.");

    public T Find<T>(string name)
        where T : class
        => Named(name).GetComponent<T>() ?? throw new InvalidOperationException($"'{name}' has no {typeof(T).Name}.");

    /// <summary>Taps the centre of the named object: whatever lies on top there receives the touch.</summary>
    public void Tap(string name) => pointer.Tap(Named(name));

    public void Tap(GameObject widget) => pointer.Tap(widget);

    public void Drag(string name, Vector2 distance) => pointer.Drag(Named(name), distance);

    /// <summary>Taps the named field and types into it; throws when the tap did not focus it.</summary>
    public void Type(string name, string text)
    {
        if (!pointer.Type(Find<InputField>(name), text))
        {
            throw new InvalidOperationException($"'{name}' did not take the focus (covered, locked or off screen).");
        }
    }

    public void PressKey(KeyCode key) => pointer.PressKey(key);

    /// <summary>Unloads the scene: every component is disabled and destroyed.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        Game.Scenes.UnloadActiveScene();
    }
}

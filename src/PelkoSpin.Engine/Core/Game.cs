using System.Numerics;

namespace PelkoSpin.Engine;

/// <summary>
/// The running game: scenes, time, input, physics and services, stepped one frame at a time by a host.
/// Frame order: starts → input → fixed steps (fixed hooks, trigger contacts, fixed-step waits) → per-frame
/// hooks → timed calls and tasks → late hooks → draw → end-of-frame tasks → destructions and scene loads.
/// </summary>
public sealed class Game
{
    public static readonly Vector2 DefaultScreenSize = new(540f, 960f);
    private const int MaxFixedStepsPerFrame = 20;
    private double stepRequested = double.PositiveInfinity;

    public Game(Vector2? screenSize = null)
    {
        ScreenSize = screenSize ?? DefaultScreenSize;
        Lifecycle = new Lifecycle(this);
        Coroutines = new CoroutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneManager(this);
        Physics = new Physics2D(this);
        EventSystem = new EventSystem(this);
        Capture = new ScreenCapture(ReportException);
        SystemLayer = new Scene(this, "System", -1);
        SystemLayer.GoLive();
    }

    /// <summary>The logical size of the screen, in pixels.</summary>
    public Vector2 ScreenSize { get; }

    public Time Time { get; } = new();

    public SceneManager Scenes { get; }

    public InputState Input { get; } = new();

    public ServiceRegistry Services { get; } = new();

    public Physics2D Physics { get; }

    public EventSystem EventSystem { get; }

    public IAudioDevice Audio { get; set; } = NullAudioDevice.Instance;

    public ScreenCapture Capture { get; }

    /// <summary>
    /// A scene that is never unloaded and is drawn and hit-tested above the active scene: what the device
    /// shows over the app (dialogs, store pages, toasts). It keeps running while the app is paused.
    /// </summary>
    public Scene SystemLayer { get; }

    /// <summary>In the background: the active scene's components and tasks do not run.</summary>
    public bool IsPaused { get; private set; }

    public bool IsFocused { get; private set; } = true;

    /// <summary>Raised when a hook, task or timed call throws; the frame goes on.</summary>
    public event Action<Exception, string>? ExceptionReported;

    /// <summary>
    /// Raised, on the thread that finished it, when background work that a task waits on has finished: a host
    /// that lets a still screen rest steps the game again at once.
    /// </summary>
    public event Action? WorkFinished;

    internal Lifecycle Lifecycle { get; }

    internal CoroutineScheduler Coroutines { get; }

    internal InvokeScheduler Invokes { get; }

    /// <summary>Runs one frame that lasted <paramref name="deltaSeconds"/> of real time.</summary>
    public void Step(float deltaSeconds, Action? draw = null)
    {
        stepRequested = double.PositiveInfinity;
        Time.BeginFrame(deltaSeconds, IsPaused);
        Lifecycle.RunStarts();
        EventSystem.Process();

        var steps = 0;
        while (Time.FixedAccumulator + 1e-7 >= Time.FixedDeltaTime && steps < MaxFixedStepsPerFrame)
        {
            Time.InFixedStep = true;
            Lifecycle.RunHook(Hook.FixedUpdate);
            Physics.Step();
            Time.InFixedStep = false;
            Coroutines.Resume(WaitKind.FixedUpdate);
            Time.AdvanceFixed();
            steps++;
        }

        if (steps == MaxFixedStepsPerFrame)
        {
            Time.FixedAccumulator = 0;
        }

        Lifecycle.RunHook(Hook.Update);
        Invokes.Run();
        Coroutines.Resume(WaitKind.NextFrame);
        Lifecycle.RunHook(Hook.LateUpdate);
        if (draw is not null)
        {
            try
            {
                draw();
            }
            catch (Exception exception)
            {
                ReportException(exception, "drawing");
            }
        }

        Coroutines.Resume(WaitKind.EndOfFrame);
        Lifecycle.FlushDestroys();
        Scenes.Process();
        Input.EndFrame();
    }

    /// <summary>The app gained or lost focus; every component hears of it.</summary>
    public void SetFocus(bool focused)
    {
        if (IsFocused == focused)
        {
            return;
        }

        IsFocused = focused;
        Lifecycle.Broadcast(focused ? Hook.FocusOn : Hook.FocusOff);
    }

    /// <summary>The app went to the background or came back; every component hears of it.</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused)
        {
            return;
        }

        IsPaused = paused;
        Lifecycle.Broadcast(paused ? Hook.PauseOn : Hook.PauseOff);
    }

    /// <summary>
    /// Asks to be stepped again within <paramref name="seconds"/> of real time from the start of this frame,
    /// even while nothing on the screen moves: for a look that changes in steps, or work due then. It holds
    /// for the frame in which it is asked; ask again each frame.
    /// </summary>
    public void RequestStep(double seconds) => stepRequested = Math.Min(stepRequested, Math.Max(0, seconds));

    /// <summary>
    /// Real seconds from the start of the last frame by which the game must step again for what it knows is
    /// coming: the first timed call, the first task waiting on game or real time, or what was asked with
    /// <see cref="RequestStep"/>; infinity when none of these is coming. Hooks and tasks that check each
    /// frame are not known here: a host that rests longer than a frame bounds the rest itself.
    /// </summary>
    public double NextStepDue()
    {
        var gameSecondsPerSecond = IsPaused ? 0 : Math.Max(0f, Time.TimeScale);
        return Math.Min(stepRequested, Math.Min(Invokes.NextDue(gameSecondsPerSecond), Coroutines.NextDue(gameSecondsPerSecond)));
    }

    /// <summary>True while a task waits on background work (a transfer) that has not finished.</summary>
    public bool HasPendingWork => Coroutines.HasPendingWork();

    /// <summary>Blocks until the pending background work has finished; false on timeout.</summary>
    public bool WaitForPendingWork(TimeSpan timeout) => Coroutines.WaitForPendingWork(timeout);

    /// <summary>Counts background work that no task yields on (a fire-and-forget upload) as pending.</summary>
    public void TrackPendingWork(Task task) => Coroutines.Track(task);

    /// <summary>The scenes drawn this frame, bottom first: the active scene, then the system layer.</summary>
    public IEnumerable<Scene> DrawnScenes()
    {
        if (Scenes.ActiveScene is { } active)
        {
            yield return active;
        }

        yield return SystemLayer;
    }

    internal void ReportWorkFinished() => WorkFinished?.Invoke();

    internal void ReportException(Exception exception, string where)
    {
        var handler = ExceptionReported;
        if (handler is null)
        {
            Console.Error.WriteLine($"error in {where}: {exception.GetType().Name}: {exception.Message}");
            return;
        }

        handler(exception, where);
    }
}

using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineTexture = PelkoSpin.Engine.Texture2D;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// Runs a game in a resizable portrait window: the logical screen is drawn straight into the window at
/// its pixel size, scaled to fit and letterboxed; the mouse is the touch screen; Escape is the back key;
/// minimising and focus reach the game's pause and focus hooks. Raylib allows one window per process,
/// used from the thread that made it. A frame that showed nothing new lets the next one rest (see
/// <see cref="RunIdleFrame"/>).
/// </summary>
public sealed class RaylibHost : IGameHost, IMouseHost, IDisposable
{
    private const float MaxFrameSeconds = 0.1f;

    // A still screen is shown again this often, so that a window uncovered meanwhile is repaired.
    private const double RefreshSeconds = 1.0;

    // The longest rest of a still screen: what the game checks each frame (replies polled by hooks, adverts'
    // timed work) is seen within this; it stays under the longest frame, so game time keeps up with the clock.
    private const double LongestRestSeconds = 0.05;
    private readonly RaylibWindow window;
    private readonly RaylibHostOptions options;
    private readonly WindowStateTracker windowState;
    private readonly ScreenTarget target;
    private readonly RaylibRenderer renderer;
    private readonly BackgroundAudio? audio;
    private readonly ScreenShots shots;
    private readonly Action drawFrame;
    private readonly Action wake;
    private readonly RaylibInput input;
    private readonly int ownerThread = Environment.CurrentManagedThreadId;
    private readonly Stopwatch clock;
    private double frameStart = double.NaN;
    private double lastShown = double.NegativeInfinity;
    private bool lastChanged = true;
    private Letterbox frameBox;
    private float frameDensity = 1f;
    private bool disposed;

    /// <summary>Opens the window and runs <paramref name="game"/> in it.</summary>
    public RaylibHost(Game game, RaylibHostOptions? options = null)
        : this(game, RaylibWindow.Open(options), options?.Activity, closeOnFailure: true)
    {
    }

    /// <summary>
    /// Runs <paramref name="game"/> in a window opened beforehand (showing its loading screen); the host
    /// closes it when disposed. <paramref name="activity"/> says what minimising and focusing mean (the
    /// game's pause and focus hooks when null).
    /// </summary>
    public RaylibHost(Game game, RaylibWindow window, IWindowActivity? activity = null)
        : this(game, window, activity, closeOnFailure: false)
    {
    }

    private RaylibHost(Game game, RaylibWindow window, IWindowActivity? activity, bool closeOnFailure)
    {
        ArgumentNullException.ThrowIfNull(window);
        try
        {
            ArgumentNullException.ThrowIfNull(game);
            Game = game;
            this.window = window;
            options = window.Options;
            clock = window.Clock;
            shots = new ScreenShots(game);
            windowState = new WindowStateTracker(activity ?? options.Activity ?? new GameWindowActivity(game));
            target = new ScreenTarget(game.ScreenSize);
            renderer = window.TakeRenderer();
            if (options.Audio)
            {
                // Opened on a worker thread: the first frames need not wait for the sound system.
                audio = new BackgroundAudio();
                game.Audio = audio;
            }
        }
        catch
        {
            renderer?.Dispose();
            if (closeOnFailure)
            {
                window.Dispose();
            }

            throw;
        }

        input = new RaylibInput(game.ScreenSize, options.TargetFps, clock, window.TakeDisplayLinks());
        drawFrame = DrawFrame;
        wake = Wake;
        game.WorkFinished += wake;
    }

    public Game Game { get; }

    public bool IsClosing => disposed || WindowShouldClose();

    public float FrameSeconds => 1f / options.TargetFps;

    /// <summary>Whether the mouse moves and presses the pointer; off while an automation script drives the window.</summary>
    public bool ReadsMouse
    {
        get => input.ReadsMouse;
        set => input.ReadsMouse = value;
    }

    /// <summary>On the virtual clock, how long a frame waits at most for the background work in flight.</summary>
    public TimeSpan PendingWorkTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How many frames were drawn and shown; a frame that would show the same as the last is skipped.</summary>
    public long FramesShown { get; private set; }

    /// <summary>Whether a still screen rests past the next frame's time in <see cref="RunIdleFrame"/> (false where the window's events cannot be waited for with an end).</summary>
    public bool CanRest => input.CanRest;

    /// <summary>The drawing backend (for diagnostics such as the number of uploaded pictures).</summary>
    public RaylibRenderer Renderer => renderer;

    /// <summary>Device pixels per logical pixel of the last frame.</summary>
    internal float PixelScale => frameBox.Scale * frameDensity;

    /// <summary>A screenshot was written (error null) or could not be (the error); raised on the frame thread.</summary>
    public event Action<string, Exception?>? ScreenshotFinished
    {
        add => shots.Finished += value;
        remove => shots.Finished -= value;
    }

    public void RunFrame() => RunFrame(mayRest: false);

    /// <summary>
    /// Runs one frame; when it showed nothing new, the wait after it may last past the next frame's time: until
    /// input, a change of the window, <see cref="Wake"/>, finished background work, or the first of the game's
    /// next known step, the still screen's refresh and <see cref="LongestRestSeconds"/>. Game time then passes
    /// by the time the rest took, as it does for any frame. On the virtual clock or uncapped it is
    /// <see cref="RunFrame"/>.
    /// </summary>
    public void RunIdleFrame() => RunFrame(mayRest: true);

    /// <summary>Ends a rest at once; callable from any thread.</summary>
    public void Wake() => input.Wake();

    private void RunFrame(bool mayRest)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ThrowIfNotOwnerThread();
        shots.ReportFinished();
        try
        {
            windowState.Update(IsWindowMinimized(), IsWindowFocused());
        }
        catch (Exception exception)
        {
            Console.Error.WriteLine($"window: a minimise or focus listener failed: {exception.GetType().Name}: {exception.Message}");
        }

        input.Deliver(Game.Input);

        // The frame is drawn at the window's real pixel size: a high-DPI window has more pixels than units.
        frameBox = Letterbox.Fit(Game.ScreenSize, new Vector2(GetScreenWidth(), GetScreenHeight()));
        frameDensity = GetScreenWidth() > 0 ? GetRenderWidth() / (float)GetScreenWidth() : 1f;
        var fixedStep = options.Uncapped || options.VirtualClock;
        if (options.VirtualClock && !Game.WaitForPendingWork(PendingWorkTimeout))
        {
            Console.Error.WriteLine($"window: background work was still running after {PendingWorkTimeout.TotalSeconds:0} s; the frame goes on without it");
        }

        lastChanged = true;
        Game.Step(fixedStep ? FrameSeconds : NextFrameSeconds(), drawFrame);
        if (target.Drawing)
        {
            if (shots.Wanted)
            {
                shots.Serve(ReadFrame());
            }

            target.End();
            lastShown = ShownClock();
            FramesShown++;
        }
        else
        {
            // Nothing changed: the window keeps showing the last frame; its events are read all the same.
            PollInputEvents();
        }

        if (fixedStep)
        {
            input.Read();
        }
        else
        {
            input.WaitForNextFrame(mayRest ? RestUntil() : double.NegativeInfinity);
        }
    }

    /// <summary>Writes the next drawn frame to <paramref name="path"/> as a PNG (the folder is created).</summary>
    public bool SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ObjectDisposedException.ThrowIf(disposed, this);
        shots.Save(path);
        return true;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;

        // Screenshots still being written are finished and reported before the window goes.
        shots.Dispose();
        if (audio is not null)
        {
            if (ReferenceEquals(Game.Audio, audio))
            {
                Game.Audio = NullAudioDevice.Instance;
            }

            audio.Dispose();
        }

        Game.WorkFinished -= wake;
        input.Dispose();
        renderer.Dispose();
        window.Dispose();
    }

    private void ThrowIfNotOwnerThread()
    {
        if (Environment.CurrentManagedThreadId != ownerThread)
        {
            throw new InvalidOperationException("The window is driven only from the thread that opened it.");
        }
    }

    /// <summary>
    /// Draws the frame, unless it would show the same as the one on screen: a screenshot wanted, or a
    /// second gone since the window was last shown, draws it all the same.
    /// </summary>
    private void DrawFrame()
    {
        var changed = renderer.Plan(Game, frameBox, frameDensity);
        lastChanged = changed;
        if (!changed && !shots.Wanted && ShownClock() - lastShown < RefreshSeconds)
        {
            return;
        }

        target.Begin(frameBox);
        renderer.Draw(Game, frameBox, frameDensity);
    }

    /// <summary>
    /// The seconds by which a still screen is shown again: real time, or on the virtual clock the frames run,
    /// so that which frames are drawn, and so what the drawing keeps of them, is the same on every run.
    /// </summary>
    private double ShownClock() => options.VirtualClock ? Game.Time.FrameCount * (double)FrameSeconds : clock.Elapsed.TotalSeconds;

    /// <summary>
    /// Until when, on the clock, the frame just run lets the next rest: no time (negative infinity) after a
    /// frame that showed something new or while a screenshot is wanted, else the first of the game's next
    /// known step, the still screen's refresh and the longest rest.
    /// </summary>
    private double RestUntil()
    {
        if (lastChanged || shots.Wanted)
        {
            return double.NegativeInfinity;
        }

        var rest = Math.Min(Game.NextStepDue(), LongestRestSeconds);
        return Math.Min(frameStart + rest, lastShown + RefreshSeconds);
    }

    /// <summary>The real time since the last frame began, at most <see cref="MaxFrameSeconds"/>; one period for the first.</summary>
    private float NextFrameSeconds()
    {
        var now = clock.Elapsed.TotalSeconds;
        var last = frameStart;
        frameStart = now;
        return double.IsNaN(last) ? FrameSeconds : (float)Math.Clamp(now - last, 0.0, MaxFrameSeconds);
    }

    private EngineTexture? ReadFrame()
    {
        try
        {
            return target.ReadBack();
        }
        catch (Exception exception)
        {
            Console.Error.WriteLine($"window: the screen could not be read ({exception.Message})");
            return null;
        }
    }
}

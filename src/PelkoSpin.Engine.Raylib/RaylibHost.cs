using System.Collections.Concurrent;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineTexture = PelkoSpin.Engine.Texture2D;
using RaylibImage = Raylib_cs.Image;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// Runs a game in a resizable portrait window: the logical screen is drawn off-screen and shown scaled
/// and letterboxed; the mouse is the touch screen; Escape is the back key; minimising and focus reach the
/// game's pause and focus hooks. Raylib allows one window per process, used from the thread that made it.
/// </summary>
public sealed unsafe class RaylibHost : IGameHost, IMouseHost, IDisposable
{
    private const float MaxFrameSeconds = 0.1f;
    private const int MinWindowWidth = 270;
    private const int MinWindowHeight = 480;
    private static int windowsOpen;
    private readonly RaylibHostOptions options;
    private readonly WindowStateTracker windowState;
    private readonly ScreenTarget target;
    private readonly RaylibRenderer renderer;
    private readonly RaylibAudioDevice? audio;
    private readonly Action drawFrame;
    private readonly RaylibInput input;
    private readonly ConcurrentQueue<(string Path, Exception? Error)> finishedShots = new();
    private readonly List<string> pendingShots = new();
    private readonly List<Task> writes = new();
    private readonly int ownerThread = Environment.CurrentManagedThreadId;
    private bool disposed;

    public RaylibHost(Game game, RaylibHostOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        Game = game;
        this.options = options ?? new RaylibHostOptions();
        if (this.options.TargetFps <= 0 || this.options.WindowWidth <= 0 || this.options.WindowHeight <= 0)
        {
            throw new ArgumentException("The window size and frame rate must be positive.", nameof(options));
        }

        var content = this.options.Content ?? ContentStore.Locate();
        windowState = new WindowStateTracker(this.options.Activity ?? new GameWindowActivity(game));
        if (Interlocked.CompareExchange(ref windowsOpen, 1, 0) != 0)
        {
            throw new InvalidOperationException("A window is already open; raylib drives one window per process.");
        }

        try
        {
            OpenWindow(content);
        }
        catch
        {
            Volatile.Write(ref windowsOpen, 0);
            throw;
        }

        try
        {
            target = new ScreenTarget(game.ScreenSize);
            renderer = new RaylibRenderer(content);
            if (this.options.Audio)
            {
                audio = new RaylibAudioDevice();
                game.Audio = audio;
            }
        }
        catch
        {
            renderer?.Dispose();
            target?.Dispose();
            CloseWindow();
            Volatile.Write(ref windowsOpen, 0);
            throw;
        }

        input = new RaylibInput(game.ScreenSize, this.options.TargetFps);
        drawFrame = DrawFrame;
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

    /// <summary>The drawing backend (for diagnostics such as the number of uploaded pictures).</summary>
    public RaylibRenderer Renderer => renderer;

    /// <summary>Render pixels per logical pixel of the last frame.</summary>
    internal int RenderScale => target.Scale;

    /// <summary>A screenshot was written (error null) or could not be (the error); raised on the frame thread.</summary>
    public event Action<string, Exception?>? ScreenshotFinished;

    public void RunFrame()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        ThrowIfNotOwnerThread();
        ReportFinishedShots();
        try
        {
            windowState.Update(IsWindowMinimized(), IsWindowFocused());
        }
        catch (Exception exception)
        {
            Console.Error.WriteLine($"window: a minimise or focus listener failed: {exception.GetType().Name}: {exception.Message}");
        }

        input.Deliver(Game.Input);

        var box = Letterbox.Fit(Game.ScreenSize, new Vector2(GetScreenWidth(), GetScreenHeight()));
        var density = GetScreenWidth() > 0 ? GetRenderWidth() / (float)GetScreenWidth() : 1f;
        target.Prepare(box.Scale * density);

        Game.Step(Math.Clamp(GetFrameTime(), 0f, MaxFrameSeconds), drawFrame);
        ServeCaptures();
        target.Present(box);
        input.WaitForNextFrame();
    }

    /// <summary>Writes the next drawn frame to <paramref name="path"/> as a PNG (the folder is created).</summary>
    public bool SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ObjectDisposedException.ThrowIf(disposed, this);
        pendingShots.Add(Path.GetFullPath(path));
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
        try
        {
            Task.WaitAll([.. writes], TimeSpan.FromSeconds(10));
        }
        catch (AggregateException exception)
        {
            Console.Error.WriteLine($"window: a screenshot write failed: {exception.InnerException?.Message}");
        }

        ReportFinishedShots();
        if (audio is not null)
        {
            if (ReferenceEquals(Game.Audio, audio))
            {
                Game.Audio = NullAudioDevice.Instance;
            }

            audio.Dispose();
        }

        input.Dispose();
        renderer.Dispose();
        target.Dispose();
        CloseWindow();
        Volatile.Write(ref windowsOpen, 0);
    }

    private void ThrowIfNotOwnerThread()
    {
        if (Environment.CurrentManagedThreadId != ownerThread)
        {
            throw new InvalidOperationException("The window is driven only from the thread that opened it.");
        }
    }

    private void OpenWindow(ContentStore content)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        RaylibLog.Install();
        SetConfigFlags(flags);
        InitWindow(options.WindowWidth, options.WindowHeight, options.Title);
        if (!IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        }

        SetExitKey(KeyboardKey.Null);
        SetWindowMinSize(MinWindowWidth, MinWindowHeight);
        FitToMonitor();
        // Frames are paced by the input reader, which polls the window's events while it waits.
        SetTargetFPS(0);
        SetIcon(content);
        if (options.Fullscreen)
        {
            ToggleFullscreen();
        }
    }

    /// <summary>Shrinks the window, keeping its shape, and centres it when the monitor is too small for it.</summary>
    private void FitToMonitor()
    {
        var monitor = GetCurrentMonitor();
        var room = new Vector2(GetMonitorWidth(monitor), GetMonitorHeight(monitor)) * 0.9f;
        var size = new Vector2(options.WindowWidth, options.WindowHeight);
        if (room.X <= 0f || room.Y <= 0f || (size.X <= room.X && size.Y <= room.Y))
        {
            return;
        }

        var scale = MathF.Min(room.X / size.X, room.Y / size.Y);
        var width = Math.Max(MinWindowWidth, (int)(size.X * scale));
        var height = Math.Max(MinWindowHeight, (int)(size.Y * scale));
        SetWindowSize(width, height);
        var origin = GetMonitorPosition(monitor);
        SetWindowPosition((int)origin.X + ((GetMonitorWidth(monitor) - width) / 2), (int)origin.Y + ((GetMonitorHeight(monitor) - height) / 2));
    }

    private void SetIcon(ContentStore content)
    {
        try
        {
            var icon = content.Texture(options.Icon);
            fixed (byte* pixels = icon.Pixels)
            {
                SetWindowIcon(new RaylibImage
                {
                    Data = pixels,
                    Width = icon.Width,
                    Height = icon.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                });
            }
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"window: no icon ({exception.Message})");
        }
    }

    private void DrawFrame()
    {
        target.Begin(Color.Black);
        try
        {
            renderer.Draw(Game, target.Scale);
        }
        finally
        {
            target.End();
        }
    }

    private void ServeCaptures()
    {
        if (!Game.Capture.HasRequests && pendingShots.Count == 0)
        {
            return;
        }

        EngineTexture? frame = null;
        try
        {
            frame = target.ReadBack();
        }
        catch (Exception exception)
        {
            Console.Error.WriteLine($"window: the screen could not be read ({exception.Message})");
        }

        Game.Capture.Serve(frame);

        foreach (var path in pendingShots)
        {
            WriteShot(path, frame);
        }

        pendingShots.Clear();
    }

    /// <summary>Encodes the frame now and writes it in the background, through a temporary file, so a failed write leaves no half file.</summary>
    private void WriteShot(string path, EngineTexture? frame)
    {
        if (frame is null)
        {
            finishedShots.Enqueue((path, new InvalidOperationException("The screen could not be read.")));
            return;
        }

        byte[] png;
        try
        {
            png = PngEncoder.Encode(frame);
        }
        catch (InvalidOperationException exception)
        {
            finishedShots.Enqueue((path, exception));
            return;
        }

        var write = Task.Run(() =>
        {
            try
            {
                AtomicFile.Write(path, png);
                finishedShots.Enqueue((path, null));
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                finishedShots.Enqueue((path, exception));
            }
        });
        Game.TrackPendingWork(write);
        writes.RemoveAll(task => task.IsCompleted);
        writes.Add(write);
    }

    private void ReportFinishedShots()
    {
        while (finishedShots.TryDequeue(out var shot))
        {
            if (shot.Error is not null)
            {
                Console.Error.WriteLine($"window: screenshot {shot.Path} failed: {shot.Error.Message}");
            }

            // Every listener hears of it, even when one before it fails.
            foreach (var listener in ScreenshotFinished?.GetInvocationList() ?? [])
            {
                try
                {
                    ((Action<string, Exception?>)listener)(shot.Path, shot.Error);
                }
                catch (Exception exception)
                {
                    Console.Error.WriteLine($"window: a screenshot listener failed: {exception.GetType().Name}: {exception.Message}");
                }
            }
        }
    }
}

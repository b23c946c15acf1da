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
    private readonly ScreenShots shots;
    private readonly Action drawFrame;
    private readonly RaylibInput input;
    private readonly int ownerThread = Environment.CurrentManagedThreadId;
    private Letterbox frameBox;
    private float frameDensity = 1f;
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
        shots = new ScreenShots(game);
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

    /// <summary>Device pixels per logical pixel of the last frame.</summary>
    internal float PixelScale => frameBox.Scale * frameDensity;

    /// <summary>A screenshot was written (error null) or could not be (the error); raised on the frame thread.</summary>
    public event Action<string, Exception?>? ScreenshotFinished
    {
        add => shots.Finished += value;
        remove => shots.Finished -= value;
    }

    public void RunFrame()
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
        Game.Step(options.Uncapped ? FrameSeconds : Math.Clamp(GetFrameTime(), 0f, MaxFrameSeconds), drawFrame);
        if (!target.Drawing)
        {
            target.Begin(frameBox);
        }

        if (shots.Wanted)
        {
            shots.Serve(ReadFrame());
        }

        target.End();
        if (options.Uncapped)
        {
            input.Read();
        }
        else
        {
            input.WaitForNextFrame();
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

        input.Dispose();
        renderer.Dispose();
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
        if (options.VSync && !options.Uncapped)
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
        target.Begin(frameBox);
        renderer.Draw(Game, frameBox, frameDensity);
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

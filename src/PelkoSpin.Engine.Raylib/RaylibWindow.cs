using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RaylibColor = Raylib_cs.Color;
using RaylibImage = Raylib_cs.Image;
using RaylibTexture = Raylib_cs.Texture2D;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// The program's one window (raylib drives one per process, from the thread that opened it), opened
/// before the game exists: its first frame, the loading screen, shows at once, and it keeps showing
/// while the rest of the program starts; the drawing resources (font atlases) can be built meanwhile.
/// A <see cref="RaylibHost"/> then takes it over and closes it at the end.
/// </summary>
public sealed unsafe class RaylibWindow : IDisposable
{
    private const int MinWindowWidth = 270;
    private const int MinWindowHeight = 480;
    private const double LoadingFrameSeconds = 1.0 / 30.0;
    private static readonly Vector2 LogicalSize = new(540f, 960f);
    private static readonly RaylibColor Background = new(28, 18, 64, 255);
    private static int windowsOpen;
    private readonly RaylibHostOptions options;
    private readonly ContentStore content;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private Task<PelkoSpin.Engine.Texture2D>? icon;
    private RaylibTexture logo;
    private int loadingFrames;
    private RaylibRenderer? renderer;
    private bool closed;

    private RaylibWindow(RaylibHostOptions options, ContentStore content)
    {
        this.options = options;
        this.content = content;
    }

    internal RaylibHostOptions Options => options;

    /// <summary>Opens the window and shows the loading screen in it.</summary>
    public static RaylibWindow Open(RaylibHostOptions? options = null)
    {
        options ??= new RaylibHostOptions();
        if (options.TargetFps <= 0 || options.WindowWidth <= 0 || options.WindowHeight <= 0)
        {
            throw new ArgumentException("The window size and frame rate must be positive.", nameof(options));
        }

        if (Interlocked.CompareExchange(ref windowsOpen, 1, 0) != 0)
        {
            throw new InvalidOperationException("A window is already open; raylib drives one window per process.");
        }

        var window = new RaylibWindow(options, options.Content ?? ContentStore.Locate());

        // The icon is decoded while the window opens, and shown as soon as it is ready.
        window.icon = Task.Run(() => window.content.Texture(options.Icon));
        try
        {
            window.Init();
        }
        catch
        {
            window.Dispose();
            throw;
        }

        window.ShowLoading();
        return window;
    }

    /// <summary>
    /// Draws one frame of the loading screen; called in a loop it paces itself at a modest rate. The first
    /// is only the background, the least that shows the window is there; the icon and the busy arc follow.
    /// </summary>
    public void ShowLoading()
    {
        ObjectDisposedException.ThrowIf(closed, this);
        var started = clock.Elapsed.TotalSeconds;
        if (loadingFrames++ > 0)
        {
            SetIcon(wait: false);
        }

        var box = Letterbox.Fit(LogicalSize, new Vector2(GetScreenWidth(), GetScreenHeight()));
        BeginDrawing();
        ClearBackground(RaylibColor.Black);
        DrawRectangleV(box.Offset, box.Size, Background);
        if (loadingFrames == 1)
        {
            EndDrawing();
            return;
        }

        var centre = box.Offset + (new Vector2(270f, 430f) * box.Scale);
        if (logo.Id != 0)
        {
            var size = 180f * box.Scale;
            DrawTexturePro(logo, new Rectangle(0, 0, logo.Width, logo.Height), new Rectangle(centre.X - (size / 2f), centre.Y - (size / 2f), size, size), Vector2.Zero, 0f, RaylibColor.White);
        }

        // A turning arc says the program is busy starting.
        var turn = (float)(started * 360.0 % 360.0);
        var ring = centre + (new Vector2(0f, 190f) * box.Scale);
        DrawRing(ring, 18f * box.Scale, 24f * box.Scale, turn, turn + 270f, 36, new RaylibColor(255, 255, 255, 200));
        EndDrawing();
        var rest = LoadingFrameSeconds - (clock.Elapsed.TotalSeconds - started);
        if (rest > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(rest));
        }
    }

    /// <summary>Shows the loading screen until <paramref name="work"/> has finished (however it finished).</summary>
    public void ShowLoadingUntil(Task work)
    {
        ArgumentNullException.ThrowIfNull(work);
        while (!work.IsCompleted)
        {
            ShowLoading();
        }
    }

    /// <summary>Builds the drawing resources (the font atlases) now, rather than when the game takes the window.</summary>
    public void Prepare() => renderer ??= new RaylibRenderer(content);

    public void Dispose()
    {
        if (closed)
        {
            return;
        }

        closed = true;
        renderer?.Dispose();
        renderer = null;
        ReleaseLogo();
        if (IsWindowReady())
        {
            CloseWindow();
        }

        Volatile.Write(ref windowsOpen, 0);
    }

    /// <summary>Hands the drawing resources to the game's host (built now if <see cref="Prepare"/> was not called); the loading screen is done.</summary>
    internal RaylibRenderer TakeRenderer()
    {
        SetIcon(wait: true);
        Prepare();
        var taken = renderer!;
        renderer = null;
        ReleaseLogo();
        return taken;
    }

    private void Init()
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

        // Frames are paced by the host's input reader, which polls the window's events while it waits.
        SetTargetFPS(0);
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

    /// <summary>The app's icon is the window's icon and the loading screen's picture (once decoded, or waited for).</summary>
    private void SetIcon(bool wait)
    {
        if (icon is null || (!wait && !icon.IsCompleted))
        {
            return;
        }

        var decoding = icon;
        icon = null;
        try
        {
            var picture = decoding.GetAwaiter().GetResult();
            fixed (byte* pixels = picture.Pixels)
            {
                var image = new RaylibImage
                {
                    Data = pixels,
                    Width = picture.Width,
                    Height = picture.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                SetWindowIcon(image);
                logo = LoadTextureFromImage(image);
                GenTextureMipmaps(ref logo);
                SetTextureFilter(logo, TextureFilter.Trilinear);
            }
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"window: no icon ({exception.Message})");
        }
    }

    private void ReleaseLogo()
    {
        if (logo.Id != 0)
        {
            UnloadTexture(logo);
            logo = default;
        }
    }
}

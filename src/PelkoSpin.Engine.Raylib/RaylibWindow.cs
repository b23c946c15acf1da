using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RaylibColor = Raylib_cs.Color;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// The program's one window (raylib drives one per process, from the thread that opened it), opened
/// before the game exists: its first frame, the loading screen, shows at once, and it keeps showing
/// while the rest of the program starts; the drawing resources (font atlases) can be built meanwhile.
/// A <see cref="RaylibHost"/> then takes it over and closes it at the end.
/// </summary>
public sealed class RaylibWindow : IDisposable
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
    private PendingPicture? icon;
    private LoadingPicture? backdrop;
    private LoadingPicture? logo;
    private int loadingFrames;
    private double lastLoadingFrame;
    private double longestLoadingPause;
    private PreparedFonts? fonts;
    private Task<DisplayLinks>? displayLinks;
    private RaylibRenderer? renderer;
    private bool closed;

    private RaylibWindow(RaylibHostOptions options, ContentStore content)
    {
        this.options = options;
        this.content = content;
    }

    internal RaylibHostOptions Options => options;

    /// <summary>The clock that runs from the window's opening; the input's rests are timed on it.</summary>
    internal Stopwatch Clock => clock;

    /// <summary>How many loading frames have been drawn.</summary>
    public int LoadingFrames => loadingFrames;

    /// <summary>The longest time between two loading frames so far: how long the loading screen stood still at worst.</summary>
    public TimeSpan LongestLoadingPause => TimeSpan.FromSeconds(longestLoadingPause);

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

        // The icon is decoded and the font atlases are rasterised while the window opens; the icon is shown
        // as soon as it is ready.
        window.fonts = PreparedFonts.Start(window.content);
        window.icon = new PendingPicture(window.content, options.Icon);
        window.backdrop = new LoadingPicture(window.content, options.LoadingBackdrop);
        window.logo = new LoadingPicture(window.content, options.LoadingLogo);
        try
        {
            window.Init();
            window.displayLinks = DisplayLinks.OpenAsync(window.clock, options.WindowClass);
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
    /// is only the backdrop colour, the least that shows the window is there; the game's backdrop picture, its
    /// logo and the busy ring follow, placed as the game's first screen places them, so the look does not change
    /// when the game takes over.
    /// </summary>
    public void ShowLoading() => ShowLoading(wake: null);

    /// <summary>Shows the loading screen until <paramref name="work"/> has finished (however it finished).</summary>
    public void ShowLoadingUntil(Task work)
    {
        ArgumentNullException.ThrowIfNull(work);
        while (!work.IsCompleted)
        {
            ShowLoading(work);
        }

        // The wait since the last frame counts too: the screen stands still until the next thing draws.
        longestLoadingPause = Math.Max(longestLoadingPause, clock.Elapsed.TotalSeconds - lastLoadingFrame);
    }

    public void Dispose()
    {
        if (closed)
        {
            return;
        }

        closed = true;
        renderer?.Dispose();
        renderer = null;
        fonts?.Dispose();
        fonts = null;
        ReleaseDisplayLinks();
        ReleasePictures();
        if (IsWindowReady())
        {
            CloseWindow();
        }

        Volatile.Write(ref windowsOpen, 0);
    }

    /// <summary>
    /// Hands the drawing resources to the game's host (the loading screen showing until they are ready); the
    /// loading screen is done.
    /// </summary>
    internal RaylibRenderer TakeRenderer()
    {
        ObjectDisposedException.ThrowIf(closed, this);
        if (renderer is null && fonts is null)
        {
            throw new InvalidOperationException("The window's drawing resources were already taken.");
        }

        SetIcon(wait: true);
        while (!UploadFontsIfReady())
        {
            ShowLoading(fonts!.Completion);
        }

        var taken = renderer!;
        renderer = null;
        ReleasePictures();
        return taken;
    }

    /// <summary>The input's connections to the display, begun as the window opened (waiting for them); the input owns them from now on.</summary>
    internal DisplayLinks TakeDisplayLinks()
    {
        ObjectDisposedException.ThrowIf(closed, this);
        var opening = displayLinks ?? throw new InvalidOperationException("The window's display links were already taken.");
        displayLinks = null;
        return opening.GetAwaiter().GetResult();
    }

    /// <summary>One loading frame, then a pause that ends early when <paramref name="wake"/> finishes.</summary>
    private void ShowLoading(Task? wake)
    {
        ObjectDisposedException.ThrowIf(closed, this);
        UploadFontsIfReady();
        var started = clock.Elapsed.TotalSeconds;
        if (loadingFrames++ > 0)
        {
            longestLoadingPause = Math.Max(longestLoadingPause, started - lastLoadingFrame);
            SetIcon(wait: false);
            backdrop?.Upload(wait: false);
            logo?.Upload(wait: false);
        }

        var box = Letterbox.Fit(LogicalSize, new Vector2(GetScreenWidth(), GetScreenHeight()));
        BeginDrawing();
        ClearBackground(ScreenTarget.Backdrop);
        DrawRectangleV(box.Offset, box.Size, Background);
        if (loadingFrames == 1)
        {
            EndDrawing();
            lastLoadingFrame = clock.Elapsed.TotalSeconds;
            return;
        }

        backdrop?.Draw(Area(box, LoadingLook.Screen));
        logo?.Draw(Area(box, LoadingLook.Logo));

        // A turning gold arc, where the game's busy ring turns, says the program is busy starting.
        var turn = (float)(started * 360.0 % 360.0);
        var ring = box.Offset + (LoadingLook.BusyCentre * box.Scale);
        DrawRing(ring, LoadingLook.BusyInnerRadius * box.Scale, LoadingLook.BusyOuterRadius * box.Scale, turn, turn + 270f, 36, LoadingLook.BusyColour);
        EndDrawing();
        lastLoadingFrame = clock.Elapsed.TotalSeconds;
        var rest = LoadingFrameSeconds - (clock.Elapsed.TotalSeconds - started);
        if (rest <= 0)
        {
            return;
        }

        if (wake is null)
        {
            Thread.Sleep(TimeSpan.FromSeconds(rest));
        }
        else
        {
            ((IAsyncResult)wake).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(rest));
        }
    }

    private static Rectangle Area(Letterbox box, Rectangle logical)
        => new(box.Offset.X + (logical.X * box.Scale), box.Offset.Y + (logical.Y * box.Scale), logical.Width * box.Scale, logical.Height * box.Scale);

    /// <summary>Makes the renderer from the rasterised fonts once they are done; whether there is one now.</summary>
    private bool UploadFontsIfReady()
    {
        if (renderer is not null)
        {
            return true;
        }

        if (fonts is not { Completion.IsCompleted: true } ready)
        {
            return false;
        }

        // The fonts are handed over even when making the renderer fails: a failed take frees them.
        fonts = null;
        renderer = new RaylibRenderer(ready);
        return true;
    }

    private void Init()
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (options.VSync && !options.Uncapped && !options.VirtualClock)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        RaylibLog.Install();
        SetConfigFlags(flags);
        // The window library names the window's class after the title it is created with, and keeps that
        // class when the title changes: so it is created under the class's name, then given its title.
        InitWindow(options.WindowWidth, options.WindowHeight, options.WindowClass);
        if (!IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is there a display?).");
        }

        SetWindowTitle(options.Title);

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

    /// <summary>The app's icon is the window's icon (once decoded, or waited for).</summary>
    private void SetIcon(bool wait) => icon?.Take(wait, 0, static (image, _) => SetWindowIcon(image));

    /// <summary>Closes the display links nobody took, once they are open.</summary>
    private void ReleaseDisplayLinks()
    {
        var untaken = displayLinks;
        displayLinks = null;
        if (untaken is not null && ((IAsyncResult)untaken).AsyncWaitHandle.WaitOne() && untaken.IsCompletedSuccessfully)
        {
            untaken.Result.Dispose();
        }
    }

    private void ReleasePictures()
    {
        backdrop?.Release();
        logo?.Release();
        backdrop = null;
        logo = null;
    }
}

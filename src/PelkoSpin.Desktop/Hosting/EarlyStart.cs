using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using PelkoSpin.Backend.Hosting;
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>
/// Work begun before the game is composed, so that it runs while the window opens and shows its first
/// frame: the embedded backend starting, a first request waiting for it (<see cref="BackendWarmUp"/>) and the
/// pictures decoding, on worker threads. The composition takes the started backend; one nobody took is
/// stopped on dispose.
/// </summary>
public sealed class EarlyStart : IDisposable
{
    private readonly Task<IRunningBackend>? started;
    private readonly LoopbackAddress? address;
    private readonly CancellationTokenSource warmUpEnd = new();

    // The address is freed by the backend started on it, when it stops or fails to start.
    private Task<IRunningBackend>? backend;
    private bool disposed;

    private EarlyStart(ContentStore content, TimeProvider clock, Task<IRunningBackend>? backend, LoopbackAddress? address, Task pictures, Task<ILogger?> log)
    {
        Content = content;
        Clock = clock;
        this.backend = backend;
        started = backend;
        this.address = address;
        Pictures = pictures;
        BackendAnswered = address is null ? Task.FromResult(false) : Task.Run(() => WarmUpAsync(address.BaseAddress, log));
    }

    /// <summary>The content store every part of the program reads from; its pictures are being decoded.</summary>
    public ContentStore Content { get; }

    /// <summary>The clock the run's parts share, the embedded backend's included.</summary>
    public TimeProvider Clock { get; }

    /// <summary>The decoding of every picture in the content folder (faults are left for the first real read to report).</summary>
    public Task Pictures { get; }

    /// <summary>Finishes when the backend has started (or failed to), at once when none is embedded.</summary>
    public Task BackendReady => started ?? Task.CompletedTask;

    /// <summary>
    /// Whether the embedded backend answered the first request sent to it as ready; false at once when none
    /// is embedded on a reserved address. It never faults.
    /// </summary>
    public Task<bool> BackendAnswered { get; }

    /// <summary>Begins the work; <paramref name="log"/>, if given, hears when the backend has started and first answered.</summary>
    public static EarlyStart Begin(ProgramSettings settings, IConfiguration configuration, ContentStore content, ILogger? log = null)
        => Begin(settings, configuration, content, Task.FromResult(log));

    /// <summary>
    /// Begins the work with a log that may still be being made: nothing here waits for it, and each step is
    /// logged, with the time it happened, once the log is there (never when making it failed).
    /// </summary>
    public static EarlyStart Begin(ProgramSettings settings, IConfiguration configuration, ContentStore content, Task<ILogger?> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(content);
        // The backend's start is the longest of this work: it begins first.
        var clock = RepeatableRunSettings.ClockFor(settings);
        Task<IRunningBackend>? backend = null;
        LoopbackAddress? address = null;
        if (settings.Backend is null)
        {
            // Its address is taken at once, so that the game can be composed while the backend starts.
            address = TryReserve();
            var reserved = address;
            backend = Task.Run(async () =>
            {
                var (dataDirectory, backendSettings) = BackendComposition.EmbeddedSettings(settings, configuration);
                var running = await BackendComposition.StartEmbeddedAsync(settings, dataDirectory, reserved, backendSettings, clock).ConfigureAwait(false);
                var at = ProcessClock.SinceStart();
                WhenMade(log, made => made.LogInformation("Embedded backend started {Milliseconds:0} ms after start", at.TotalMilliseconds));
                return running;
            });
        }

        var pictures = Task.Run(() => Decode(content));
        return new EarlyStart(content, clock, backend, address, pictures, log);
    }

    /// <summary>
    /// The embedded backend's address and its start, without waiting for it (null when none was started, its
    /// address is not known before it is up, or it was taken already); the caller owns the backend.
    /// </summary>
    public (Uri Address, Task<IRunningBackend> Backend)? TakeStartingBackend()
    {
        var starting = backend;
        if (starting is null || address is null)
        {
            return null;
        }

        backend = null;
        return (address.BaseAddress, starting);
    }

    /// <summary>A loopback port for the backend; null when none can be taken now (the backend then finds its own as it starts).</summary>
    private static LoopbackAddress? TryReserve()
    {
        try
        {
            return LoopbackAddress.Reserve();
        }
        catch (System.Net.Sockets.SocketException)
        {
            return null;
        }
    }

    /// <summary>The started embedded backend (waiting for it; a failed start throws here), or null when none was started; the caller owns it.</summary>
    public IRunningBackend? TakeBackend()
    {
        var started = backend;
        backend = null;
        return started?.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // The first request is not left waiting on a backend that stops; then a backend nobody took is stopped
        // here (stopping frees its address), a taken one is its taker's.
        if (disposed)
        {
            return;
        }

        disposed = true;
        EndWarmUp();
        warmUpEnd.Dispose();
        var untaken = backend;
        backend = null;
        if (untaken is not null)
        {
            Stop(untaken);
        }
    }

    /// <summary>Ends the first request if it still waits (a backend about to stop would answer it as stopping), and waits for it.</summary>
    public void EndWarmUp()
    {
        if (!BackendAnswered.IsCompleted)
        {
            warmUpEnd.Cancel();
            BackendAnswered.GetAwaiter().GetResult();
        }
    }

    /// <summary>Waits for a backend's start to finish, then stops it; one that failed to start has nothing to stop.</summary>
    internal static void Stop(Task<IRunningBackend> starting)
    {
        try
        {
            starting.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // Its failure was reported where the program waited for it.
        }
    }

    private async Task<bool> WarmUpAsync(Uri baseAddress, Task<ILogger?> log)
    {
        var ready = await BackendWarmUp.ProbeAsync(baseAddress, warmUpEnd.Token).ConfigureAwait(false);
        if (ready)
        {
            var at = ProcessClock.SinceStart();
            WhenMade(log, made => made.LogInformation("Embedded backend answered its first request {Milliseconds:0} ms after start", at.TotalMilliseconds));
        }

        return ready;
    }

    /// <summary>Writes to the log at once when it is made already, else as soon as it is.</summary>
    private static void WhenMade(Task<ILogger?> log, Action<ILogger> write)
        => log.ContinueWith(
            made =>
            {
                if (made.Result is { } logger)
                {
                    write(logger);
                }
            },
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);

    private static void Decode(ContentStore content)
    {
        var folder = Path.Combine(content.Root, "pictures");
        if (!Directory.Exists(folder))
        {
            return;
        }

        Parallel.ForEach(Directory.EnumerateFiles(folder, "*.png"), file =>
        {
            try
            {
                content.Texture(Path.GetRelativePath(content.Root, file).Replace(Path.DirectorySeparatorChar, '/'));
            }
            catch (Exception exception) when (exception is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException or InvalidOperationException)
            {
                // The scene that needs this picture reads it again and reports what is wrong.
            }
        });
    }
}

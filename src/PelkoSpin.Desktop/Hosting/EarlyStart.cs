using Microsoft.Extensions.Configuration;
using PelkoSpin.Backend.Hosting;
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>
/// Work begun before the game is composed, so that it runs while the window opens and shows its first
/// frame: the embedded backend starting and the pictures decoding, on worker threads. The composition
/// takes the started backend; one nobody took is stopped on dispose.
/// </summary>
public sealed class EarlyStart : IDisposable
{
    private Task<IRunningBackend>? backend;

    private EarlyStart(ContentStore content, Task<IRunningBackend>? backend, Task pictures)
    {
        Content = content;
        this.backend = backend;
        Pictures = pictures;
    }

    /// <summary>The content store every part of the program reads from; its pictures are being decoded.</summary>
    public ContentStore Content { get; }

    /// <summary>The decoding of every picture in the content folder (faults are left for the first real read to report).</summary>
    public Task Pictures { get; }

    /// <summary>Finishes when the backend has started (or failed to), at once when none is embedded.</summary>
    public Task BackendReady => backend ?? Task.CompletedTask;

    public static EarlyStart Begin(ProgramSettings settings, IConfiguration configuration, ContentStore content)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(content);
        var pictures = Task.Run(() => Decode(content));
        Task<IRunningBackend>? backend = null;
        if (settings.Backend is null)
        {
            backend = Task.Run(() =>
            {
                var (dataDirectory, backendSettings) = BackendComposition.EmbeddedSettings(settings, configuration);
                return EmbeddedBackend.StartAsync(dataDirectory, backendSettings);
            });
        }

        return new EarlyStart(content, backend, pictures);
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
        var started = backend;
        backend = null;
        if (started is null)
        {
            return;
        }

        try
        {
            started.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception exception) when (exception is not OutOfMemoryException)
        {
            // A backend that failed to start has nothing to stop.
        }
    }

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

using System.Collections.Concurrent;
using EngineTexture = PelkoSpin.Engine.Texture2D;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// The window's screen captures: answers the game's capture requests and writes the screenshots asked
/// for, each from a drawn frame read back once however many want it. A PNG is encoded on the frame
/// thread and written in the background through a temporary file, so a failed write leaves no half file;
/// each outcome is reported on the frame thread.
/// </summary>
internal sealed class ScreenShots(Game game) : IDisposable
{
    private readonly ConcurrentQueue<(string Path, Exception? Error)> finished = new();
    private readonly List<string> pending = new();
    private readonly List<Task> writes = new();

    /// <summary>A screenshot was written (error null) or could not be (the error); raised on the frame thread.</summary>
    public event Action<string, Exception?>? Finished;

    /// <summary>Whether the frame being drawn is wanted by a capture request or a screenshot.</summary>
    public bool Wanted => game.Capture.HasRequests || pending.Count > 0;

    /// <summary>Writes the next frame served to <paramref name="path"/> as a PNG (the folder is created).</summary>
    public void Save(string path) => pending.Add(Path.GetFullPath(path));

    /// <summary>Hands the drawn frame (null when it could not be read) to every capture request and screenshot waiting for one.</summary>
    public void Serve(EngineTexture? frame)
    {
        game.Capture.Serve(frame);
        foreach (var path in pending)
        {
            Write(path, frame);
        }

        pending.Clear();
    }

    /// <summary>Tells the listeners of every screenshot finished since the last call.</summary>
    public void ReportFinished()
    {
        while (finished.TryDequeue(out var shot))
        {
            if (shot.Error is not null)
            {
                Console.Error.WriteLine($"window: screenshot {shot.Path} failed: {shot.Error.Message}");
            }

            // Every listener hears of it, even when one before it fails.
            foreach (var listener in Finished?.GetInvocationList() ?? [])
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

    /// <summary>Finishes the writes still going and reports them.</summary>
    public void Dispose()
    {
        try
        {
            Task.WaitAll([.. writes], TimeSpan.FromSeconds(10));
        }
        catch (AggregateException exception)
        {
            Console.Error.WriteLine($"window: a screenshot write failed: {exception.InnerException?.Message}");
        }

        ReportFinished();
    }

    private void Write(string path, EngineTexture? frame)
    {
        if (frame is null)
        {
            finished.Enqueue((path, new InvalidOperationException("The screen could not be read.")));
            return;
        }

        byte[] png;
        try
        {
            png = PngEncoder.Encode(frame);
        }
        catch (InvalidOperationException exception)
        {
            finished.Enqueue((path, exception));
            return;
        }

        var write = Task.Run(() =>
        {
            try
            {
                AtomicFile.Write(path, png);
                finished.Enqueue((path, null));
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                finished.Enqueue((path, exception));
            }
        });
        game.TrackPendingWork(write);
        writes.RemoveAll(task => task.IsCompleted);
        writes.Add(write);
    }
}

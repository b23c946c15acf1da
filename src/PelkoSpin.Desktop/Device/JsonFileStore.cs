using System.Text.Json;
using Microsoft.Extensions.Logging;
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Device;

/// <summary>
/// One JSON file of the device profile. It is read once at start, after removing the temporary files of
/// saves a kill cut short; a file that cannot be read or decoded, or a folder in its place, is reported
/// once, kept aside as "name.corrupt" and replaced by a fresh state. Saves are written off the
/// frame loop, in order, each to a temporary file that then replaces the old one, so a file is never
/// half-written; <see cref="Flush"/> waits for the last save.
/// </summary>
public sealed class JsonFileStore<T> : IDisposable
    where T : class
{
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };
    private readonly string path;
    private readonly ILogger log;
    private readonly Action<Task> track;
    private readonly object gate = new();
    private Task lastSave = Task.CompletedTask;

    public JsonFileStore(string path, ILogger log, Action<Task> track)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        this.path = path;
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.track = track ?? throw new ArgumentNullException(nameof(track));
    }

    /// <summary>The stored state, or <paramref name="fresh"/> when there is none or it was damaged.</summary>
    public T Load(Func<T> fresh)
    {
        ArgumentNullException.ThrowIfNull(fresh);
        RemoveLeftovers();
        if (Directory.Exists(path))
        {
            // Nothing could ever be saved over a folder: it goes aside like a damaged file.
            var folderAside = MovedAside.FreeName(path);
            log.LogWarning("{File} was a folder; it was moved to {Aside} and replaced by a fresh file", path, folderAside);
            return Fresh(fresh, () => Directory.Move(path, folderAside));
        }

        if (!File.Exists(path))
        {
            return fresh();
        }

        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), Json) ?? throw new JsonException("the file holds null");
        }
        catch (Exception exception) when (exception is JsonException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            var aside = path + ".corrupt";
            log.LogWarning("{File} could not be read ({Reason}); it was moved to {Aside} and replaced by a fresh one", path, exception.Message, aside);
            return Fresh(fresh, () => File.Move(path, aside, overwrite: true));
        }
    }

    /// <summary>Writes a snapshot of <paramref name="state"/> in the background; later saves land after earlier ones.</summary>
    public void Save(T state)
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(state, Json);
        Task save;
        lock (gate)
        {
            save = lastSave.ContinueWith(_ => Write(bytes), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            lastSave = save;
        }

        track(save);
    }

    /// <summary>Waits until every save has reached the disk.</summary>
    public void Flush()
    {
        Task last;
        lock (gate)
        {
            last = lastSave;
        }

        last.GetAwaiter().GetResult();
    }

    public void Dispose() => Flush();

    private void Write(byte[] bytes)
    {
        try
        {
            AtomicFile.Write(path, bytes);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.LogError("Saving {File} failed: {Reason}", path, exception.Message);
        }
    }

    /// <summary>Temporary files of saves cut short by a kill would otherwise pile up beside the file.</summary>
    private void RemoveLeftovers()
    {
        try
        {
            if (AtomicFile.RemoveLeftovers(path) is > 0 and var removed)
            {
                log.LogInformation("Removed {Count} unfinished save(s) of {File}", removed, path);
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("Unfinished saves of {File} could not be removed: {Reason}", path, exception.Message);
        }
    }

    /// <summary>Moves the unusable file or folder aside, then starts and saves a fresh state.</summary>
    private T Fresh(Func<T> fresh, Action moveAside)
    {
        TryMoveAside(moveAside);
        var state = fresh();
        Save(state);
        return state;
    }

    private void TryMoveAside(Action moveAside)
    {
        try
        {
            moveAside();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            log.LogWarning("{File} could not be moved aside: {Reason}", path, exception.Message);
        }
    }
}

using System.Collections.Concurrent;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Sdk;

/// <summary>
/// The analytics service of the simulated phone: every event, user property and user id becomes one JSON
/// object on its own line of a file (JSON Lines). The frame loop only queues the line; a background thread
/// appends it. Disposing writes out every queued line before it returns.
/// </summary>
public sealed class AnalyticsFile : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly BlockingCollection<string> lines = new();
    private readonly Thread writer;
    private readonly TimeProvider clock;
    private readonly ILogger log;
    private bool disposed;

    public AnalyticsFile(string path, TimeProvider clock, ILogger log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        writer = new Thread(Write) { IsBackground = true, Name = "Analytics writer" };
        writer.Start();
    }

    public string Path { get; }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(parameters);
        Enqueue(json =>
        {
            json.WriteString("kind", "event");
            json.WriteString("name", name);
            json.WriteStartObject("params");
            foreach (var parameter in parameters)
            {
                if (parameter.Text is { } text)
                {
                    json.WriteString(parameter.Name, text);
                }
                else
                {
                    json.WriteNumber(parameter.Name, parameter.Number);
                }
            }

            json.WriteEndObject();
        });
    }

    public void SetUserProperty(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        Enqueue(json =>
        {
            json.WriteString("kind", "user_property");
            json.WriteString("name", name);
            json.WriteString("value", value);
        });
    }

    public void SetUserId(string userId)
    {
        ArgumentNullException.ThrowIfNull(userId);
        Enqueue(json =>
        {
            json.WriteString("kind", "user_id");
            json.WriteString("value", userId);
        });
    }

    /// <summary>Writes out what is queued, then stops the writer.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        lines.CompleteAdding();
        writer.Join();
        lines.Dispose();
    }

    private void Enqueue(Action<Utf8JsonWriter> body)
    {
        if (disposed)
        {
            log.LogWarning("Analytics event after shutdown dropped");
            return;
        }

        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, Options))
        {
            json.WriteStartObject();
            json.WriteString("time", clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            body(json);
            json.WriteEndObject();
        }

        var line = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        lines.Add(line);
    }

    /// <summary>Appends lines as they come, flushing whenever the queue runs empty.</summary>
    private void Write()
    {
        StreamWriter? file = null;
        try
        {
            foreach (var line in lines.GetConsumingEnumerable())
            {
                try
                {
                    file ??= Open();
                    file.Write(line);
                    file.Write('\n');
                    if (lines.Count == 0)
                    {
                        file.Flush();
                    }
                }
                catch (IOException exception)
                {
                    log.LogError(exception, "Analytics line could not be written to {Path}", Path);
                    file?.Dispose();
                    file = null;
                }
                catch (UnauthorizedAccessException exception)
                {
                    log.LogError(exception, "Analytics line could not be written to {Path}", Path);
                    file = null;
                }
            }
        }
        finally
        {
            file?.Dispose();
        }
    }

    /// <summary>
    /// Opens the file for appending. A link in its place would send every line to whatever it points at,
    /// so it is removed and a file of our own takes its place; one swapped in while opening is refused.
    /// </summary>
    private StreamWriter Open()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        if (Directory.Exists(Path) && !IsLink())
        {
            var aside = Device.MovedAside.Folder(Path);
            log.LogWarning("{Path} was a folder; it was moved to {Aside} and a file takes its place", Path, aside);
        }

        if (IsLink())
        {
            log.LogWarning("{Path} was a link; it is replaced by a file of its own", Path);
            File.Delete(Path);
        }

        var stream = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        try
        {
            if (IsLink())
            {
                throw new IOException($"{Path} became a link while it was opened");
            }

            CutTornLine(stream);
            stream.Seek(0, SeekOrigin.End);
        }
        catch
        {
            stream.Dispose();
            throw;
        }

        return new StreamWriter(stream, new UTF8Encoding(false));
    }

    /// <summary>
    /// A kill in the middle of a write leaves a last line without its newline; the next line would be
    /// appended onto it and both be lost in one unreadable line. That fragment is cut off.
    /// </summary>
    private void CutTornLine(FileStream stream)
    {
        var length = stream.Length;
        if (length == 0)
        {
            return;
        }

        var kept = LengthThroughLastNewline(stream);
        if (kept == length)
        {
            return;
        }

        stream.SetLength(kept);
        log.LogWarning("{Path} ended in a line cut short ({Bytes} bytes); it was removed before appending", Path, length - kept);
    }

    /// <summary>The length of the file up to and including its last newline; 0 when it has none.</summary>
    private static long LengthThroughLastNewline(FileStream stream)
    {
        var chunk = new byte[4096];
        var end = stream.Length;
        while (end > 0)
        {
            var start = Math.Max(0, end - chunk.Length);
            var size = (int)(end - start);
            stream.Seek(start, SeekOrigin.Begin);
            stream.ReadExactly(chunk, 0, size);
            var newline = Array.LastIndexOf(chunk, (byte)'\n', size - 1, size);
            if (newline >= 0)
            {
                return start + newline + 1;
            }

            end = start;
        }

        return 0;
    }

    private bool IsLink() => new FileInfo(Path).LinkTarget is not null;
}

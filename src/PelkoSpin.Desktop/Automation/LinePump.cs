using System.Collections.Concurrent;

namespace PelkoSpin.Desktop.Automation;

/// <summary>
/// Reads a script's lines on a thread of its own, so that the frame loop never waits on a pipe: the runner
/// takes what has arrived and draws frames in the meantime. Reading ends at the end of the input or when the
/// reader fails or is closed under it; both look like the end of the script.
/// </summary>
internal sealed class LinePump : IDisposable
{
    private readonly BlockingCollection<string> lines = new(new ConcurrentQueue<string>());
    private readonly Action arrived;

    /// <param name="script">Where the lines come from.</param>
    /// <param name="arrived">Called on the reading thread after each line, and at the end of the script.</param>
    public LinePump(TextReader script, Action arrived)
    {
        ArgumentNullException.ThrowIfNull(script);
        this.arrived = arrived ?? throw new ArgumentNullException(nameof(arrived));
        new Thread(() => Read(script)) { IsBackground = true, Name = "Script reader" }.Start();
    }

    /// <summary>
    /// True with the next line, true with null once the script has ended and every line was taken, or
    /// false when the next line has not arrived yet.
    /// </summary>
    public bool TryTake(out string? line)
    {
        if (lines.TryTake(out var next))
        {
            line = next;
            return true;
        }

        line = null;
        return lines.IsCompleted;
    }

    public void Dispose() => lines.Dispose();

    private void Read(TextReader script)
    {
        try
        {
            while (script.ReadLine() is { } line)
            {
                lines.Add(line);
                arrived();
            }
        }
        catch (Exception exception) when (exception is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // The reader broke or was closed (the run ended first); the script ends here.
        }
        finally
        {
            try
            {
                lines.CompleteAdding();
                arrived();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }
}

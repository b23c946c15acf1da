namespace PelkoSpin.Engine;

/// <summary>
/// Requests for a picture of the screen. The host's renderer serves them after it has drawn a frame; a
/// host that draws nothing answers with no picture.
/// </summary>
public sealed class ScreenCapture
{
    private readonly List<Action<Texture2D?>> requests = new();
    private readonly Action<Exception, string> report;

    internal ScreenCapture(Action<Exception, string> report) => this.report = report;

    public bool HasRequests => requests.Count > 0;

    /// <summary>Asks for the next drawn frame; <paramref name="done"/> receives it (or null) on the main thread.</summary>
    public void Request(Action<Texture2D?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        requests.Add(done);
    }

    /// <summary>Answers every waiting request with <paramref name="frame"/>; one that throws is reported and the others are still answered.</summary>
    public void Serve(Texture2D? frame)
    {
        if (requests.Count == 0)
        {
            return;
        }

        var waiting = requests.ToArray();
        requests.Clear();
        foreach (var done in waiting)
        {
            try
            {
                done(frame);
            }
            catch (Exception exception)
            {
                report(exception, "a screen capture's receiver");
            }
        }
    }
}

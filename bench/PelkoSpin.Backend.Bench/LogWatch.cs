namespace PelkoSpin.Backend.Bench;

/// <summary>Samples the size of a file (the backend's write-ahead log) ten times a second and keeps the largest.</summary>
internal sealed class LogWatch : IDisposable
{
    private readonly FileInfo file;
    private readonly Timer timer;
    private long largest;

    public LogWatch(string path)
    {
        file = new FileInfo(path);
        timer = new Timer(_ => Sample(), null, TimeSpan.Zero, TimeSpan.FromMilliseconds(100));
    }

    public long LargestBytes
    {
        get
        {
            Sample();
            return Interlocked.Read(ref largest);
        }
    }

    public void Dispose() => timer.Dispose();

    private void Sample()
    {
        file.Refresh();
        var size = file.Exists ? file.Length : 0;
        long seen;
        while (size > (seen = Interlocked.Read(ref largest)) && Interlocked.CompareExchange(ref largest, size, seen) != seen)
        {
        }
    }
}

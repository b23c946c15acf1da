namespace PelkoSpin.Desktop.Hosting;

/// <summary>Time since this process started, as the launch log gives each step.</summary>
internal static class ProcessClock
{
    private static readonly DateTime Started = StartTime();

    public static TimeSpan SinceStart() => DateTime.Now - Started;

    private static DateTime StartTime()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.StartTime;
    }
}

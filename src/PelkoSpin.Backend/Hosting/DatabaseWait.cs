using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Hosting;

/// <summary>
/// A starting instance whose database does not answer yet (it is starting too, or restarting) tries again
/// with growing pauses for <see cref="BackendSettings.DatabaseWait"/>, one log line per try, and then gives up
/// with the last reason. A database that answers but refuses (wrong password, no such database) is not waited for.
/// </summary>
internal static class DatabaseWait
{
    private static readonly TimeSpan FirstPause = TimeSpan.FromMilliseconds(250);
    private static readonly TimeSpan LongestPause = TimeSpan.FromSeconds(5);

    public static Database Open(Func<Database> open, TimeSpan wait, ILogger log)
    {
        var deadline = DateTime.UtcNow + wait;
        var pause = FirstPause;
        while (true)
        {
            try
            {
                return open();
            }
            catch (StoreUnavailableException exception)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    throw new BackendConfigurationException(
                        wait > TimeSpan.Zero ? $"{exception.Message} (waited {wait} for it, Backend:DatabaseWait)" : exception.Message);
                }

                pause = pause < left ? pause : left;
                log.LogWarning("{Reason}; trying again in {Pause:0.##} s", exception.Message, pause.TotalSeconds);
                Thread.Sleep(pause);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, LongestPause.Ticks));
            }
        }
    }
}

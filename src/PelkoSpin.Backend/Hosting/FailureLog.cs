namespace PelkoSpin.Backend.Hosting;

/// <summary>
/// Logs request failures at most once per kind per <see cref="Interval"/>, so that a full disk failing every
/// write makes a line a minute, not a stack trace per request. Each line says how many of its kind were
/// left out since the last one. A store's write failure is one line; any other fault keeps its stack trace,
/// once per interval.
/// </summary>
internal sealed class FailureLog(ILogger<FailureLog> log, TimeProvider clock)
{
    public static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);

    private readonly Lock gate = new();
    private readonly Dictionary<string, (DateTimeOffset Logged, int LeftOut)> kinds = new(StringComparer.Ordinal);

    /// <summary>Reports a request's failure; <paramref name="writeFailure"/> names a store's refusal to write, else null.</summary>
    public void Report(PathString path, Exception failure, string? writeFailure)
    {
        var kind = writeFailure ?? failure.GetType().FullName ?? failure.GetType().Name;
        int leftOut;
        lock (gate)
        {
            var now = clock.GetUtcNow();
            if (kinds.TryGetValue(kind, out var last) && now - last.Logged < Interval)
            {
                kinds[kind] = (last.Logged, last.LeftOut + 1);
                return;
            }

            leftOut = kinds.TryGetValue(kind, out last) ? last.LeftOut : 0;
            kinds[kind] = (now, 0);
        }

        if (writeFailure is not null)
        {
            log.LogError("{Path} answered 500: the store cannot write ({Kind}: {Reason}); {LeftOut} more since the last line", path, writeFailure, failure.Message, leftOut);
        }
        else
        {
            log.LogError(failure, "{Path} answered 500: {Kind}; {LeftOut} more since the last line", path, kind, leftOut);
        }
    }
}

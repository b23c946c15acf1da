namespace PelkoSpin.Backend.Hosting;

/// <summary>
/// Where the runtime runs the completions of socket operations. By default each one is queued to the thread
/// pool before anything handles it; run inline on the socket engine's own threads instead, a request waits for
/// two thread hops fewer. The request's own code still runs on the thread pool. On the SQLite store that is most
/// of what a request waits for besides the writer. On PostgreSQL every round trip to the database completes so:
/// an instance with one processor, where the hop is a thread switch on that processor, runs them inline too; one
/// with more keeps the default, and spent more processor time per request inline. A value set for the variable
/// by whoever starts the backend always stands.
/// </summary>
internal static class SocketCompletions
{
    /// <summary>The runtime's switch, read once, before the process's first socket operation.</summary>
    public const string Variable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    /// <summary>
    /// The value the switch should have: <paramref name="current"/> when set, else on for the SQLite store and for
    /// a process with one processor (<paramref name="processors"/>).
    /// </summary>
    public static string? Choose(string? current, BackendSettings settings, int processors) =>
        current ?? (settings.Postgres is null || processors == 1 ? "1" : null);

    /// <summary>Sets the switch for this process; call it before the server opens its sockets.</summary>
    public static void Apply(BackendSettings settings)
    {
        var current = Environment.GetEnvironmentVariable(Variable);
        if (Choose(current, settings, Environment.ProcessorCount) is { } chosen && chosen != current)
        {
            Environment.SetEnvironmentVariable(Variable, chosen);
        }
    }
}

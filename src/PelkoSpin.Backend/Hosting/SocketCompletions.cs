namespace PelkoSpin.Backend.Hosting;

/// <summary>
/// Where the runtime runs the completions of socket operations. By default each one is queued to the thread
/// pool before anything handles it; run inline on the socket engine's own threads instead, a request on the
/// SQLite store waits for two thread hops fewer, which is most of what it waits for besides the writer. The
/// request's own code still runs on the thread pool. Instances on PostgreSQL spend more processor time per
/// request so, and keep the default. A value set for the variable by whoever starts the backend always stands.
/// </summary>
internal static class SocketCompletions
{
    /// <summary>The runtime's switch, read once, before the process's first socket operation.</summary>
    public const string Variable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    /// <summary>The value the switch should have: <paramref name="current"/> when set, else on for the SQLite store.</summary>
    public static string? Choose(string? current, BackendSettings settings) =>
        current ?? (settings.Postgres is null ? "1" : null);

    /// <summary>Sets the switch for this process; call it before the server opens its sockets.</summary>
    public static void Apply(BackendSettings settings)
    {
        var current = Environment.GetEnvironmentVariable(Variable);
        if (Choose(current, settings) is { } chosen && chosen != current)
        {
            Environment.SetEnvironmentVariable(Variable, chosen);
        }
    }
}

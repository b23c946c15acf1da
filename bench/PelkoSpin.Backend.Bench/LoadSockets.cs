using System.Diagnostics;

namespace PelkoSpin.Backend.Bench;

/// <summary>
/// The benchmark's clients are the load, not what is measured: their socket completions run inline on the socket
/// engine's threads, as the backend's own do on SQLite, so that the load generator's thread hops weigh as little as
/// they can on the backend's figures. The processes the benchmark starts see the runtime's switch as it was given
/// to the benchmark, so the backend still chooses for itself. Setting the switch to 0 runs the clients as before.
/// </summary>
internal static class LoadSockets
{
    private const string Variable = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    private static string? given;

    /// <summary>Sets the switch for this process; call it before the first socket operation.</summary>
    public static void InlineForThisProcess()
    {
        given = Environment.GetEnvironmentVariable(Variable);
        Environment.SetEnvironmentVariable(Variable, given ?? "1");
    }

    /// <summary>Hands a process about to start the switch as the benchmark was given it.</summary>
    public static void AsGiven(ProcessStartInfo info) => info.Environment[Variable] = given;

    /// <summary>How the clients' completions run, for the report.</summary>
    public static string Described => Environment.GetEnvironmentVariable(Variable) == "1" ? "inline" : "on the thread pool";
}

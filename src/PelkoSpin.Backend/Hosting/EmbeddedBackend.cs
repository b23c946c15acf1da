namespace PelkoSpin.Backend.Hosting;

/// <summary>Starts the backend inside the calling process, on a free loopback port.</summary>
public static class EmbeddedBackend
{
    /// <summary>
    /// Starts a backend that keeps its SQLite file in <paramref name="dataDirectory"/>.
    /// <paramref name="settings"/> holds configuration keys such as <c>Backend:Rules:NewUserSpins</c> or
    /// <c>Backend:Offerwall:SharedKey</c>; without <c>Backend:SigningKey</c> a random key is used for this run.
    /// </summary>
    /// <exception cref="BackendConfigurationException">A setting is invalid.</exception>
    public static Task<IRunningBackend> StartAsync(
        string dataDirectory, IReadOnlyDictionary<string, string?>? settings = null, CancellationToken cancellationToken = default) =>
        BackendHost.StartEmbeddedAsync(new EmbeddedOptions(dataDirectory, settings), cancellationToken);

    /// <summary>
    /// Starts a backend as <see cref="StartAsync(string, IReadOnlyDictionary{string, string?}?, CancellationToken)"/>
    /// does, serving <paramref name="address"/>, a loopback address reserved beforehand, so that a caller can
    /// hand the address out while the backend is still starting.
    /// </summary>
    /// <exception cref="BackendConfigurationException">A setting is invalid.</exception>
    public static Task<IRunningBackend> StartAsync(
        string dataDirectory, LoopbackAddress address, IReadOnlyDictionary<string, string?>? settings = null, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(address);
        return BackendHost.StartEmbeddedAsync(new EmbeddedOptions(dataDirectory, settings) { Address = address }, cancellationToken);
    }

    /// <summary>
    /// Starts a backend as the other overloads do (serving <paramref name="address"/> when one is given, else a
    /// free loopback port) whose clock and visible draws are those of <paramref name="repeatable"/>, so that the
    /// same requests get the same answers on every run.
    /// </summary>
    /// <exception cref="BackendConfigurationException">A setting is invalid.</exception>
    public static Task<IRunningBackend> StartRepeatableAsync(
        string dataDirectory, LoopbackAddress? address, RepeatableRun repeatable, IReadOnlyDictionary<string, string?>? settings = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(repeatable);
        return BackendHost.StartEmbeddedAsync(
            new EmbeddedOptions(dataDirectory, settings) { Address = address, Repeatable = repeatable }, cancellationToken);
    }
}

namespace PelkoSpin.Backend.Hosting;

/// <summary>A backend running in this process; disposing it stops it.</summary>
public interface IRunningBackend : IAsyncDisposable
{
    /// <summary>The address the backend answers on, for example http://127.0.0.1:40123/.</summary>
    Uri BaseAddress { get; }
}

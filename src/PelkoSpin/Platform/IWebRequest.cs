namespace PelkoSpin.Platform;

/// <summary>
/// One HTTP call. Prepared on the main thread, then sent; its outcome is read once
/// <see cref="Completion"/> has finished. Disposing releases it and abandons a transfer still running.
/// </summary>
public interface IWebRequest : IDisposable
{
    /// <summary>Adds a header; throws <see cref="ArgumentException"/> when the name or the value is refused.</summary>
    void SetRequestHeader(string name, string? value);

    /// <summary>Replaces the body with these bytes, sent as they are.</summary>
    void SetBody(byte[] body);

    /// <summary>Starts the transfer; the returned task never faults.</summary>
    Task Send();

    /// <summary>Finishes when the transfer has ended, however it ended.</summary>
    Task Completion { get; }

    bool IsDone { get; }

    /// <summary>HTTP status of the answer; 0 when no HTTP answer arrived.</summary>
    long StatusCode { get; }

    /// <summary>
    /// The transfer failed: no HTTP answer arrived (no connection, host unreachable, timeout; the status is
    /// then 0), or the answer was larger than the client reads (its status is kept, its body is dropped).
    /// </summary>
    bool IsNetworkError { get; }

    /// <summary>An answer arrived with a status of 400 or more.</summary>
    bool IsHttpError { get; }

    /// <summary>The answer body as text; empty when there was none.</summary>
    string Text { get; }

    /// <summary>The client's description of a failure; null when the transfer succeeded.</summary>
    string? Error { get; }
}

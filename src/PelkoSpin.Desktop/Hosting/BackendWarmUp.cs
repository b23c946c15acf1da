namespace PelkoSpin.Desktop.Hosting;

/// <summary>
/// One request to the embedded backend's readiness probe, sent as soon as its address is reserved. It waits
/// in the listening socket's queue while the backend starts and is its first answer: the HTTP client's and the
/// server's request code has then run once, off the window's thread, instead of on the way of the game's
/// first login.
/// </summary>
internal static class BackendWarmUp
{
    /// <summary>How long the probe waits for an answer; a backend that takes longer has failed to start, which its own start reports.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    /// <summary>Whether the backend at <paramref name="baseAddress"/> said it is ready; false when it did not answer, never a fault.</summary>
    public static async Task<bool> ProbeAsync(Uri baseAddress, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(baseAddress);
        using var client = new HttpClient { Timeout = Timeout };
        try
        {
            using var answer = await client.GetAsync(new Uri(baseAddress, "health"), cancellationToken).ConfigureAwait(false);
            return answer.IsSuccessStatusCode;
        }
        catch (Exception exception) when (exception is HttpRequestException or OperationCanceledException)
        {
            return false;
        }
    }
}

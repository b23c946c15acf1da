using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Http;

/// <summary>
/// The desktop HTTP client: every call goes through one shared <see cref="HttpClient"/> whose timeout
/// comes from the settings. A call that times out counts as unanswered; an answer larger than the cap
/// counts as a failed transfer, and no more of it than the cap is ever held.
/// </summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    private readonly HttpClient client;
    private readonly int maxAnswerBytes;

    public HttpWebRequests(TimeSpan timeout, HttpMessageHandler? handler = null, int maxAnswerBytes = BuildSettings.DefaultMaxAnswerBytes)
    {
        if (timeout <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(timeout), "The HTTP timeout must be positive.");
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxAnswerBytes);
        this.maxAnswerBytes = maxAnswerBytes;

        client = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = timeout,
        };
    }

    public static HttpWebRequests FromSettings(BuildSettings settings, HttpMessageHandler? handler = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new HttpWebRequests(TimeSpan.FromSeconds(settings.HttpTimeoutSeconds), handler, settings.MaxAnswerBytes);
    }

    public IWebRequest Create(WebMethod method, Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!uri.IsAbsoluteUri)
        {
            throw new ArgumentException("The address of an HTTP call must be absolute.", nameof(uri));
        }

        return new HttpWebRequest(client, maxAnswerBytes, method, uri);
    }

    public void Dispose() => client.Dispose();
}

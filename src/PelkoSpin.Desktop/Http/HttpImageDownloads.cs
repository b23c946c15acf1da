using PelkoSpin.Engine;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Http;

/// <summary>Downloads pictures (profile pictures) over HTTP and decodes them off the frame loop.</summary>
public sealed class HttpImageDownloads : IImageDownloads, IDisposable
{
    /// <summary>Pictures larger than this are refused rather than decoded.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    private readonly HttpClient client;

    public HttpImageDownloads(TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        client = new HttpClient(handler ?? new SocketsHttpHandler()) { Timeout = timeout, MaxResponseContentBufferSize = MaxBytes };
    }

    public async Task<Texture2D?> Download(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);

        // A picture address comes from outside; only a web address is fetched, never a local file.
        if (!uri.IsAbsoluteUri || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return null;
        }

        try
        {
            using var response = await client.GetAsync(uri).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return null;
            }

            var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            return Texture2D.TryDecode(bytes, out var texture) ? texture : null;
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return null;
        }
    }

    public void Dispose() => client.Dispose();
}

using PelkoSpin.Engine;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Http;

/// <summary>Downloads pictures over HTTP and decodes them on the client's threads; any failure yields no picture.</summary>
public sealed class HttpImageDownloads : IImageDownloads, IDisposable
{
    /// <summary>Pictures larger than this are refused rather than decoded.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    private readonly HttpClient client;

    public HttpImageDownloads(TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        client = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = timeout,
            MaxResponseContentBufferSize = MaxBytes,
        };
    }

    public async Task<Texture2D?> Download(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        try
        {
            var bytes = await client.GetByteArrayAsync(uri).ConfigureAwait(false);
            return Texture2D.TryDecode(bytes, out var picture) ? picture : null;
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return null;
        }
    }

    public void Dispose() => client.Dispose();
}

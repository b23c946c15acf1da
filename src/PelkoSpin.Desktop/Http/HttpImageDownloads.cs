using Microsoft.Extensions.Logging;
using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Http;

/// <summary>
/// Downloads pictures (profile pictures) over HTTP and decodes them off the frame loop. A picture's size
/// is read from its header first: one with more pixels than the cap is refused before any pixel is
/// decoded (a small file can declare a huge picture), at most <see cref="ConcurrentDecodes"/> are decoded
/// at once, and each is scaled down to the size it is drawn at before the game holds it. A picture
/// downloaded again with the same bytes (a profile picture fetched at every login) is the texture it gave
/// last time, not a fresh decode: nothing new to hold, upload or draw again.
/// </summary>
public sealed class HttpImageDownloads : IImageDownloads, IDisposable
{
    /// <summary>Pictures larger than this are refused rather than decoded.</summary>
    public const int MaxBytes = 8 * 1024 * 1024;

    /// <summary>How many pictures are decoded at the same time; the others wait their turn.</summary>
    public const int ConcurrentDecodes = 2;

    private readonly HttpClient client;
    private readonly long maxPixels;
    private readonly ILogger log;
    /// <summary>How many recent pictures are remembered for downloads that bring the same bytes again.</summary>
    public const int Remembered = 64;

    private readonly SemaphoreSlim decodes = new(ConcurrentDecodes);
    private readonly Lock gate = new();
    private readonly Dictionary<(Uri Uri, int MaxSide), (byte[] Bytes, Texture2D Picture)> recent = new();
    private readonly Queue<(Uri Uri, int MaxSide)> remembering = new();

    public HttpImageDownloads(TimeSpan timeout, ILogger log, HttpMessageHandler? handler = null, long maxPixels = BuildSettings.DefaultMaxPicturePixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxPixels);
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.maxPixels = maxPixels;
        client = new HttpClient(handler ?? new SocketsHttpHandler()) { Timeout = timeout, MaxResponseContentBufferSize = MaxBytes };
    }

    public async Task<Texture2D?> Download(Uri uri, int maxSide)
    {
        ArgumentNullException.ThrowIfNull(uri);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSide);

        // A picture address comes from outside; only a web address is fetched, never a local file.
        if (!uri.IsAbsoluteUri || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return null;
        }

        byte[] bytes;
        try
        {
            using var response = await client.GetAsync(uri).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return null;
            }

            bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
        }
        catch (Exception exception) when (exception is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return null;
        }

        var key = (uri, maxSide);
        lock (gate)
        {
            if (recent.TryGetValue(key, out var last) && last.Bytes.AsSpan().SequenceEqual(bytes))
            {
                return last.Picture;
            }
        }

        if (!Texture2D.TryReadSize(bytes, out var width, out var height))
        {
            return null;
        }

        if ((long)width * height > maxPixels)
        {
            log.LogWarning("Picture {Uri} refused: {Width}x{Height} is more than {MaxPixels} pixels", uri, width, height, maxPixels);
            return null;
        }

        Texture2D? picture;
        await decodes.WaitAsync().ConfigureAwait(false);
        try
        {
            picture = Texture2D.TryDecode(bytes, out var texture) ? texture!.ScaledToFit(maxSide) : null;
        }
        finally
        {
            decodes.Release();
        }

        if (picture is not null)
        {
            Remember(key, bytes, picture);
        }

        return picture;
    }

    /// <summary>Keeps the latest picture of an address, forgetting the oldest address beyond <see cref="Remembered"/>.</summary>
    private void Remember((Uri Uri, int MaxSide) key, byte[] bytes, Texture2D picture)
    {
        lock (gate)
        {
            if (!recent.ContainsKey(key))
            {
                remembering.Enqueue(key);
                if (remembering.Count > Remembered)
                {
                    recent.Remove(remembering.Dequeue());
                }
            }

            recent[key] = (bytes, picture);
        }
    }

    public void Dispose()
    {
        client.Dispose();
        decodes.Dispose();
    }
}

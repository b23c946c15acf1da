using System.Collections;
using PelkoSpin.Engine;
using PelkoSpin.Platform;

namespace PelkoSpin.UI;

/// <summary>Turns picture addresses into textures and textures into sprites.</summary>
public static class TextureUtil
{
    /// <summary>
    /// Downloads the picture at <paramref name="url"/> with a plain GET, scaled down to at most
    /// <paramref name="maxSide"/> pixels a side, and hands it to <paramref name="callback"/>; a failed
    /// transfer, a refused picture, an address that is not absolute or a game without picture downloads
    /// calls nothing.
    /// </summary>
    public static IEnumerator UrltoTexture(IImageDownloads? downloads, string? url, int maxSide, Action<Texture2D> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || downloads is null)
        {
            yield break;
        }

        var download = downloads.Download(uri, maxSide);
        yield return new WaitForTask(download);
        if (download.TryGetResult(out var texture) && texture is not null)
        {
            callback(texture);
        }
    }

    /// <summary>
    /// A sprite on the whole width of <paramref name="texture"/> and at most <paramref name="prefferedHeight"/>
    /// of its height, from its origin, pivoted at its centre.
    /// </summary>
    public static Sprite TexturetoSprite(Texture2D texture, int prefferedHeight)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(prefferedHeight);
        var height = Math.Min(prefferedHeight, texture.Height);
        return new Sprite(texture, 0, 0, texture.Width, height, 0.5f, 0.5f);
    }
}

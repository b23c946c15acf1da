using PelkoSpin.Engine;

namespace PelkoSpin.Platform;

/// <summary>Downloads a picture into a texture.</summary>
public interface IImageDownloads
{
    /// <summary>
    /// The picture at <paramref name="uri"/>, scaled down so that neither side exceeds
    /// <paramref name="maxSide"/> pixels (the most it is drawn at); null when the download fails, is not a
    /// picture or is a picture too large to decode. Never faults.
    /// </summary>
    Task<Texture2D?> Download(Uri uri, int maxSide);
}

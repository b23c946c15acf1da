using PelkoSpin.Engine;

namespace PelkoSpin.Platform;

/// <summary>Downloads a picture into a texture.</summary>
public interface IImageDownloads
{
    /// <summary>The picture at <paramref name="uri"/>; null when the download fails or is not a picture. Never faults.</summary>
    Task<Texture2D?> Download(Uri uri);
}

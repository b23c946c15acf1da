using PelkoSpin.Engine;

namespace PelkoSpin.Platform;

/// <summary>
/// The phone's share sheet: it offers what the app shares to the other applications. The app loses focus
/// and goes to the background while the sheet is up, and gets the focus back when the user is done.
/// </summary>
public interface IShareSheet
{
    /// <exception cref="PlatformException">The phone could not show the sheet.</exception>
    void Share(ShareContent content);
}

/// <summary>What is shared: a text, and optionally a picture with the file name it is shared under.</summary>
public sealed record ShareContent(string Title, string Subject, string Text)
{
    public const string TextType = "text/plain";
    public const string PictureType = "image/png";

    public Texture2D? Picture { get; init; }

    /// <summary>The picture's file name (a plain name, no folders).</summary>
    public string? PictureName { get; init; }

    public string MimeType => Picture is null ? TextType : PictureType;
}

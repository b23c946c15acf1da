using Raylib_cs;
using RaylibImage = Raylib_cs.Image;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// A picture from the content folder, decoded on a worker thread as soon as it is made and handed over
/// once, as a raylib image over the decoded pixels, when it is ready.
/// </summary>
internal sealed unsafe class PendingPicture(ContentStore content, string path)
{
    private Task<PelkoSpin.Engine.Texture2D>? decoding = Task.Run(() => content.Texture(path));

    /// <summary>
    /// Hands the picture to <paramref name="use"/> with <paramref name="state"/> once it is decoded (waiting for it
    /// when <paramref name="wait"/>); the image lives only during the call. A picture that cannot be read is left
    /// out with one line. Called on every loading frame, so a static <paramref name="use"/> allocates nothing.
    /// </summary>
    public void Take<TState>(bool wait, TState state, Action<RaylibImage, TState> use)
    {
        if (decoding is null || (!wait && !decoding.IsCompleted))
        {
            return;
        }

        var decoded = decoding;
        decoding = null;
        try
        {
            var picture = decoded.GetAwaiter().GetResult();
            fixed (byte* pixels = picture.Pixels)
            {
                use(
                    new RaylibImage
                    {
                        Data = pixels,
                        Width = picture.Width,
                        Height = picture.Height,
                        Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    },
                    state);
            }
        }
        catch (Exception exception) when (exception is IOException or InvalidDataException or ArgumentException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"window: no picture {path} ({exception.Message})");
        }
    }
}

using Raylib_cs;
using static Raylib_cs.Raylib;
using RaylibTexture = Raylib_cs.Texture2D;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// A picture of the loading screen: decoded on a worker thread as soon as the window opens, made into a
/// texture by the first loading frame after it is ready, and freed when the loading screen is done.
/// </summary>
internal sealed class LoadingPicture(ContentStore content, string path)
{
    private readonly PendingPicture picture = new(content, path);
    private RaylibTexture texture;
    private bool mipmapped;

    /// <summary>Uploads the picture once it is decoded (waiting for it when <paramref name="wait"/>); a picture that cannot be read is left out with one line.</summary>
    public void Upload(bool wait) => picture.Take(wait, this, static (image, self) =>
    {
        // Sampled as the game's renderer samples its pictures, so the look does not change when the game takes over.
        self.texture = LoadTextureFromImage(image);
        SetTextureFilter(self.texture, TextureFilter.Bilinear);
        SetTextureWrap(self.texture, TextureWrap.Clamp);
    });

    /// <summary>Draws the picture into <paramref name="area"/>, keeping its shape, centred there.</summary>
    public void Draw(Rectangle area)
    {
        if (texture.Id == 0)
        {
            return;
        }

        var scale = MathF.Min(area.Width / texture.Width, area.Height / texture.Height);

        // Mipmaps only where the game's renderer makes them too: a picture drawn at under half its size.
        // The GPU's first mipmap pass is slow on a software renderer, and the window is usually larger.
        if (scale < GpuTextures.MipmapBelow && !mipmapped)
        {
            mipmapped = true;
            GenTextureMipmaps(ref texture);
            SetTextureFilter(texture, TextureFilter.Trilinear);
        }

        var width = texture.Width * scale;
        var height = texture.Height * scale;
        var target = new Rectangle(area.X + ((area.Width - width) / 2f), area.Y + ((area.Height - height) / 2f), width, height);
        DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), target, System.Numerics.Vector2.Zero, 0f, Raylib_cs.Color.White);
    }

    public void Release()
    {
        if (texture.Id != 0)
        {
            UnloadTexture(texture);
            texture = default;
        }
    }
}

using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>
/// A picture cut from a texture: a rectangle in texture pixels, measured from the texture's origin (its
/// first stored row, top-left), and a pivot in fractions of the rectangle.
/// </summary>
public sealed record Sprite(Texture2D Texture, int X, int Y, int Width, int Height, float PivotX, float PivotY)
{
    /// <summary>The rectangle's pixels as a texture of their own (the texture itself when it covers all of it).</summary>
    public Texture2D Picture()
    {
        if (X == 0 && Y == 0 && Width == Texture.Width && Height == Texture.Height)
        {
            return Texture;
        }

        var pixels = new byte[Width * Height * 4];
        var rowBytes = Width * 4;
        for (var row = 0; row < Height; row++)
        {
            Array.Copy(Texture.Pixels, (((Y + row) * Texture.Width) + X) * 4, pixels, row * rowBytes, rowBytes);
        }

        return new Texture2D(Width, Height, pixels) { Name = Texture.Name };
    }
}

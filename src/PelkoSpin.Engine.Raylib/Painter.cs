using System.Numerics;
using Raylib_cs;
using RaylibFont = Raylib_cs.Font;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// Emits triangles and glyph quads through raylib's batch, each point mapped from an object's local
/// space through its transform to drawing units, so rotation and scale of any parent apply.
/// </summary>
internal sealed unsafe class Painter
{
    private Matrix3x2 toPixels = Matrix3x2.Identity;

    /// <summary>Drawing units per logical pixel.</summary>
    public float PixelScale { get; set; } = 1f;

    /// <summary>Where the logical screen's top-left corner is, in drawing units.</summary>
    public Vector2 Origin { get; set; }

    /// <summary>Device pixels per logical pixel: how much detail a picture or a glyph needs.</summary>
    public float DetailScale { get; set; } = 1f;

    /// <summary>Sets the local space that the following calls draw in.</summary>
    public void Use(Matrix3x2 localToScreen) => toPixels = localToScreen * Matrix3x2.CreateScale(PixelScale) * Matrix3x2.CreateTranslation(Origin);

    /// <summary>Fills a shape; texture coordinates map the rectangle of half size <paramref name="uvHalf"/> onto the texture.</summary>
    public void Fill(Shape shape, uint texture, Vector2 uvHalf, Color color)
    {
        var triangles = shape.TriangleCount;
        if (triangles <= 0 || color.A <= 0f)
        {
            return;
        }

        var pts = shape.Points;
        var tint = ToRgba(color);
        var first = shape.FromCentre ? Vector2.Zero : pts[0];
        var next = shape.FromCentre ? 0 : 1;

        // raylib's batch keeps a texture only for quads, so the fan goes out as quads that each cover two
        // of its triangles (split 0-1-2 and 0-2-3); an odd last triangle repeats its final corner.
        Rlgl.SetTexture(texture);
        for (var t = 0; t < triangles; t += 2, next += 2)
        {
            var last = t + 1 < triangles ? pts[next + 2] : pts[next + 1];
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            Vertex(first, uvHalf);
            Vertex(pts[next], uvHalf);
            Vertex(pts[next + 1], uvHalf);
            Vertex(last, uvHalf);
            Rlgl.End();
        }

        Rlgl.SetTexture(0);
    }

    /// <summary>Draws one glyph of <paramref name="font"/> with its pen at <paramref name="pen"/> (top of the line), scaled by <paramref name="scale"/>.</summary>
    public void Glyph(in RaylibFont font, int index, Vector2 pen, float scale, Color32 tint)
    {
        var rec = font.Recs[index];
        var info = font.Glyphs[index];
        if (rec.Width <= 0f || rec.Height <= 0f)
        {
            return;
        }

        float pad = font.GlyphPadding;
        var x = pen.X + ((info.OffsetX - pad) * scale);
        var y = pen.Y + ((info.OffsetY - pad) * scale);
        var w = (rec.Width + (2f * pad)) * scale;
        var h = (rec.Height + (2f * pad)) * scale;
        var tw = (float)font.Texture.Width;
        var th = (float)font.Texture.Height;
        var u0 = (rec.X - pad) / tw;
        var v0 = (rec.Y - pad) / th;
        var u1 = (rec.X + rec.Width + pad) / tw;
        var v1 = (rec.Y + rec.Height + pad) / th;

        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Point(new Vector2(x, y), u0, v0);
        Point(new Vector2(x, y + h), u0, v1);
        Point(new Vector2(x + w, y + h), u1, v1);
        Point(new Vector2(x + w, y), u1, v0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A plain rectangle from <paramref name="topLeft"/> (local space).</summary>
    public void Bar(Vector2 topLeft, Vector2 size, Color32 tint)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Point(topLeft, 0f, 0f);
        Point(topLeft + new Vector2(0f, size.Y), 0f, 1f);
        Point(topLeft + size, 1f, 1f);
        Point(topLeft + new Vector2(size.X, 0f), 1f, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>A plain four-cornered piece (local space), corners in order round its edge.</summary>
    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color32 tint)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        Point(a, 0f, 0f);
        Point(b, 0f, 1f);
        Point(c, 1f, 1f);
        Point(d, 1f, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static Color32 ToRgba(Color color) => new(Channel(color.R), Channel(color.G), Channel(color.B), Channel(color.A));

    private static byte Channel(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);

    private void Vertex(Vector2 local, Vector2 uvHalf)
    {
        var u = uvHalf.X > 0f ? (local.X + uvHalf.X) / (2f * uvHalf.X) : 0f;
        var v = uvHalf.Y > 0f ? (local.Y + uvHalf.Y) / (2f * uvHalf.Y) : 0f;
        Point(local, u, v);
    }

    private void Point(Vector2 local, float u, float v)
    {
        var p = Vector2.Transform(local, toPixels);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}

/// <summary>A colour as 0–255 channels.</summary>
internal readonly record struct Color32(byte R, byte G, byte B, byte A);

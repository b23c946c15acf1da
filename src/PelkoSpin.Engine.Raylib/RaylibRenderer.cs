using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// Draws a game's scenes (the active scene, then the system layer) into the current render target:
/// pictures and plain shapes with their fills, labels and input fields, clipped by their masks and tinted
/// by their buttons. Needs an open window; allocates nothing per frame once its lists are built.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    private readonly DrawList activeList = new();
    private readonly DrawList systemList = new();
    private readonly Painter painter = new();
    private readonly Shape shape = new();
    private readonly FocusRing focusRing = new();
    private readonly GpuTextures textures = new();
    private readonly TextPainter text;
    private Rect scissor;
    private Rect viewport;

    /// <summary>Makes the drawing resources from <paramref name="fonts"/>, waiting for them if they are still being rasterised.</summary>
    internal RaylibRenderer(PreparedFonts fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        text = new TextPainter(fonts, painter);
    }

    /// <summary>How many pictures are on the GPU now.</summary>
    public int UploadedTextures => textures.Count;

    /// <summary>How many of the pictures on the GPU have mipmaps (those drawn at less than half their size).</summary>
    public int MipmappedTextures => textures.Mipmapped;

    /// <summary>How many frames an undrawn picture stays on the GPU.</summary>
    internal int ReleaseAfterFrames
    {
        get => textures.FramesBeforeRelease;
        set => textures.FramesBeforeRelease = Math.Max(1, value);
    }

    /// <summary>
    /// Draws every scene of <paramref name="game"/> into the letterbox <paramref name="box"/> of the
    /// current target (in its drawing units), which has <paramref name="density"/> pixels per unit.
    /// </summary>
    internal void Draw(Game game, Letterbox box, float density)
    {
        ArgumentNullException.ThrowIfNull(game);
        painter.PixelScale = box.Scale;
        painter.Origin = box.Offset;
        painter.DetailScale = box.Scale * density;
        viewport = new Rect(box.Offset.X, box.Offset.Y, box.Size.X, box.Size.Y);
        scissor = new Rect(-1f, -1f, -1f, -1f);
        SetScissor(null);
        Rlgl.DisableBackfaceCulling();
        if (game.Scenes.ActiveScene is { } active)
        {
            DrawScene(game, activeList.Update(active));
        }

        DrawScene(game, systemList.Update(game.SystemLayer));
        SetScissor(null);
        if (FocusRing.Target(game.EventSystem) is { } focused)
        {
            focusRing.Draw(focused, painter);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        textures.EndFrame();
    }

    public void Dispose()
    {
        text.Dispose();
        textures.Dispose();
    }

    private void DrawScene(Game game, IReadOnlyList<DrawItem> items)
    {
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!DrawList.IsVisible(item))
            {
                continue;
            }

            var tint = item.TintSource?.CurrentTint ?? Color.White;
            var clip = item.Clip is { } mask ? BoundsOf(mask, 0f) : (Rect?)null;
            SetScissor(clip);
            switch (item.Graphic)
            {
                case Image image:
                    DrawImage(image, tint);
                    break;
                case Text label:
                    text.Draw(label, tint);
                    break;
                case Particles burst:
                    DrawParticles(burst, tint);
                    break;
            }

            // A field's text goes over the last graphic of its own object (its background).
            var owner = item.Graphic.GameObject;
            var last = i + 1 == items.Count || items[i + 1].Graphic.GameObject != owner;
            if (last && owner.GetComponent<InputField>() is { IsActiveAndEnabled: true } field)
            {
                var inner = BoundsOf(field.Transform, TextPainter.PaddingOf(field) / 2f);
                SetScissor(clip is { } outer ? outer.Intersect(inner) : inner);
                text.Draw(field, tint, game.Time.Realtime);
            }
        }
    }

    private void DrawParticles(Particles burst, Color tint)
    {
        var toWorld = burst.Transform.LocalToWorld;
        var baseColor = burst.Color.Multiply(tint);
        foreach (ref readonly var piece in burst.Alive)
        {
            var color = piece.Color.Multiply(baseColor);
            var rgba = Painter.ToRgba(color with { A = color.A * piece.Opacity });
            if (rgba.A == 0)
            {
                continue;
            }

            painter.Use(Matrix3x2.CreateRotation(piece.Rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(piece.Position) * toWorld);
            painter.Bar(piece.Size / -2f, piece.Size, rgba);
        }
    }

    private void DrawImage(Image image, Color tint)
    {
        var color = image.Color.Multiply(tint);
        if (color.A <= 0f)
        {
            return;
        }

        var transform = image.Transform;
        var half = transform.Size / 2f;
        uint texture;
        if (image.Sprite is { } sprite)
        {
            var world = transform.WorldScale;
            var drawn = MathF.Min(MathF.Abs(world.X) * 2f * half.X / sprite.Width, MathF.Abs(world.Y) * 2f * half.Y / sprite.Height);
            texture = textures.Get(sprite, drawn * painter.DetailScale);
            if (texture == 0)
            {
                return;
            }

            if (image.PreserveAspect)
            {
                half = FitAspect(half, sprite.Width / (float)sprite.Height);
            }
        }
        else
        {
            texture = Rlgl.GetTextureIdDefault();
        }

        shape.Build(ShapeStyle.For(image, half));
        painter.Use(transform.LocalToWorld);
        painter.Fill(shape, texture, half, color);
    }

    /// <summary>The largest rectangle of the picture's aspect ratio inside the half size, centred.</summary>
    internal static Vector2 FitAspect(Vector2 half, float aspect)
    {
        if (aspect <= 0f || half.Y <= 0f)
        {
            return half;
        }

        return half.X / half.Y > aspect ? new Vector2(half.Y * aspect, half.Y) : new Vector2(half.X, half.X / aspect);
    }

    /// <summary>A transform's bounds in drawing units, shrunk by <paramref name="inset"/> logical pixels.</summary>
    private Rect BoundsOf(Transform transform, float inset)
    {
        var (x, y, w, h) = transform.ScreenBounds();
        var s = painter.PixelScale;
        var o = painter.Origin;
        return new Rect(o.X + ((x + inset) * s), o.Y + ((y + inset) * s), MathF.Max(0f, w - (2f * inset)) * s, MathF.Max(0f, h - (2f * inset)) * s);
    }

    /// <summary>Clips the following drawing to <paramref name="rect"/> inside the letterbox, or to the letterbox alone.</summary>
    private void SetScissor(Rect? rect)
    {
        var clipped = rect is { } r ? r.Intersect(viewport) : viewport;
        if (clipped == scissor)
        {
            return;
        }

        scissor = clipped;
        var x = (int)MathF.Floor(clipped.X);
        var y = (int)MathF.Floor(clipped.Y);
        var right = (int)MathF.Ceiling(clipped.X + clipped.Width);
        var bottom = (int)MathF.Ceiling(clipped.Y + clipped.Height);
        BeginScissorMode(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }
}

/// <summary>An axis-aligned rectangle in drawing units.</summary>
internal readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Rect Intersect(Rect other)
    {
        var x = MathF.Max(X, other.X);
        var y = MathF.Max(Y, other.Y);
        var right = MathF.Min(X + Width, other.X + other.Width);
        var bottom = MathF.Min(Y + Height, other.Y + other.Height);
        return new Rect(x, y, MathF.Max(0f, right - x), MathF.Max(0f, bottom - y));
    }
}

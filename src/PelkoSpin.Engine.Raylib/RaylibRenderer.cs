using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// Draws a game's scenes (the active scene, then the system layer) into the current render target:
/// pictures and plain shapes with their fills, labels and input fields, clipped by their masks and tinted
/// by their buttons. What cannot be seen is not drawn; what has not changed lately is drawn once into a
/// still layer that each frame copies, and only what changes is drawn over it (see <see cref="FramePlan"/>).
/// Needs an open window; allocates nothing per frame once its lists are built.
/// </summary>
public sealed class RaylibRenderer : IDisposable
{
    private readonly DrawList activeList = new();
    private readonly DrawList systemList = new();
    private readonly Painter painter = new();
    private readonly Shape shape = new();
    private readonly FocusRing focusRing = new();
    private readonly GpuTextures textures = new();
    private readonly StillLayer still = new();
    private readonly TextPainter text;
    private readonly FramePlan plan;
    private Rect scissor;
    private Rect viewport;
    private float scissorScale = 1f;
    private (Letterbox Box, float Density, int Width, int Height) geometry;
    private (Component? Control, Matrix3x2 World) focus;
    private bool unfinished;

    /// <summary>Makes the drawing resources from <paramref name="fonts"/>, waiting for them if they are still being rasterised.</summary>
    internal RaylibRenderer(PreparedFonts fonts)
    {
        ArgumentNullException.ThrowIfNull(fonts);
        text = new TextPainter(fonts, painter);
        plan = new FramePlan(text);
    }

    /// <summary>How many pictures are on the GPU now.</summary>
    public int UploadedTextures => textures.Count;

    /// <summary>How many of the pictures on the GPU have mipmaps (those drawn at less than half their size).</summary>
    public int MipmappedTextures => textures.Mipmapped;

    /// <summary>How many items the last planned frame hid (unseen), kept in the still layer and drew live.</summary>
    public (int Hidden, int Still, int Live) LastFrame => plan.Counts;

    /// <summary>How many times the still layer has been drawn.</summary>
    public int StillLayerDraws { get; private set; }

    /// <summary>Whether unchanged items are kept in a still layer (on by default; off draws every item every frame).</summary>
    public bool KeepsStillLayer { get; set; } = true;

    /// <summary>How many frames an undrawn picture stays on the GPU.</summary>
    internal int ReleaseAfterFrames
    {
        get => textures.FramesBeforeRelease;
        set => textures.FramesBeforeRelease = Math.Max(1, value);
    }

    /// <summary>
    /// Works out what the next frame of <paramref name="game"/> shows in the letterbox <paramref name="box"/>
    /// with <paramref name="density"/> pixels per unit; false when it would be the same as the last frame drawn.
    /// </summary>
    internal bool Plan(Game game, Letterbox box, float density)
    {
        ArgumentNullException.ThrowIfNull(game);

        // Every frame counts towards releasing pictures no longer seen, whether it is drawn or not.
        textures.EndFrame();
        var changed = false;
        if (unfinished)
        {
            // The last frame failed while drawing: nothing it planned can be trusted.
            plan.Reset();
            still.Invalidate();
            unfinished = false;
        }

        var now = (box, density, GetRenderWidth(), GetRenderHeight());
        if (now != geometry)
        {
            geometry = now;
            still.Invalidate();
            changed = true;
        }

        DrawList? active = null;
        if (game.Scenes.ActiveScene is { } scene)
        {
            activeList.Update(scene);
            active = activeList;
        }

        systemList.Update(game.SystemLayer);
        plan.Update(active, systemList, game.ScreenSize, 1f / MathF.Max(0.01f, box.Scale * density));
        KeepStillPictures();

        var focused = FocusRingLook.Target(game.EventSystem);
        var ring = (focused, focused?.Transform.LocalToWorld ?? default);
        if (ring != focus)
        {
            focus = ring;
            changed = true;
        }

        return changed || plan.Changed || (KeepsStillLayer && plan.Counts.Still > 0 && !still.IsReady);
    }

    /// <summary>
    /// Draws the frame planned last into the current target: the still layer (drawn again first if its
    /// items changed), then the live items and the focus ring.
    /// </summary>
    internal void Draw(Game game, Letterbox box, float density)
    {
        ArgumentNullException.ThrowIfNull(game);
        unfinished = true;
        painter.PixelScale = box.Scale;
        painter.Origin = box.Offset;
        painter.DetailScale = box.Scale * density;
        viewport = new Rect(box.Offset.X, box.Offset.Y, box.Size.X, box.Size.Y);
        Rlgl.DisableBackfaceCulling();
        var items = plan.Items;
        var layered = KeepsStillLayer && plan.Counts.Still > 0;
        if (layered)
        {
            if (plan.StillChanged || !still.IsReady)
            {
                DrawStillLayer(game, items, density);
            }

            still.Show(new Vector2(GetScreenWidth(), GetScreenHeight()));
        }

        scissor = new Rect(-1f, -1f, -1f, -1f);
        SetScissor(null);
        for (var i = 0; i < items.Count; i++)
        {
            var role = plan.RoleOf(i);
            if (role == ItemRole.Live || (role == ItemRole.Still && !layered))
            {
                DrawItem(game, items, i);
            }
        }

        SetScissor(null);
        if (focus.Control is { } focused)
        {
            focusRing.Draw(focused, painter);
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        unfinished = false;
    }

    public void Dispose()
    {
        still.Dispose();
        text.Dispose();
        textures.Dispose();
    }

    /// <summary>Pictures shown from the still layer count as drawn: they stay on the GPU for the layer's next drawing.</summary>
    private void KeepStillPictures()
    {
        var items = plan.Items;
        for (var i = 0; i < items.Count; i++)
        {
            if (plan.RoleOf(i) == ItemRole.Still && items[i].Graphic is Image { Sprite: { } sprite })
            {
                textures.Keep(sprite);
            }
        }
    }

    private void DrawStillLayer(Game game, IReadOnlyList<DrawItem> items, float density)
    {
        Rlgl.DrawRenderBatchActive();
        if (!still.Begin(GetRenderWidth(), GetRenderHeight(), density))
        {
            return;
        }

        scissorScale = density;
        scissor = new Rect(-1f, -1f, -1f, -1f);
        SetScissor(null);
        for (var i = 0; i < items.Count; i++)
        {
            if (plan.RoleOf(i) == ItemRole.Still)
            {
                DrawItem(game, items, i);
            }
        }

        Rlgl.DrawRenderBatchActive();
        still.End();
        scissorScale = 1f;
        StillLayerDraws++;
    }

    private void DrawItem(Game game, IReadOnlyList<DrawItem> items, int i)
    {
        var item = items[i];
        var tint = item.Tint;
        if (tint.A <= 0f)
        {
            return;
        }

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

            if (piece.Round)
            {
                DrawCoin(piece, color with { A = color.A * piece.Opacity }, toWorld);
                continue;
            }

            painter.Use(Matrix3x2.CreateRotation(piece.Rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(piece.Position) * toWorld);
            painter.Bar(piece.Size / -2f, piece.Size, rgba);
        }
    }

    /// <summary>A coin of a burst: a rim and a lighter face, narrowed by its turn as a spinning coin looks.</summary>
    private void DrawCoin(in Particle piece, Color color, Matrix3x2 toWorld)
    {
        var turn = MathF.Max(0.18f, MathF.Abs(MathF.Cos(piece.Rotation * (MathF.PI / 180f))));
        var half = new Vector2(piece.Size.X * 0.5f * turn, piece.Size.Y * 0.5f);
        var texture = Rlgl.GetTextureIdDefault();
        painter.Use(Matrix3x2.CreateTranslation(piece.Position) * toWorld);
        shape.Build(ShapeStyle.Oval(half));
        painter.Fill(shape, texture, half, new Color(color.R * 0.8f, color.G * 0.62f, color.B * 0.3f, color.A));
        var face = half * 0.74f;
        shape.Build(ShapeStyle.Oval(face));
        painter.Fill(shape, texture, face, color);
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
        var uvHalf = half;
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

            if (image.Ellipse)
            {
                // A round picture fills its oval and keeps its aspect: what lies outside is cut off.
                uvHalf = CoverAspect(half, sprite.Width / (float)sprite.Height);
            }
            else if (image.PreserveAspect)
            {
                half = FitAspect(half, sprite.Width / (float)sprite.Height);
                uvHalf = half;
            }
        }
        else
        {
            texture = Rlgl.GetTextureIdDefault();
        }

        var style = ShapeStyle.For(image, half);
        painter.Use(transform.LocalToWorld);
        var border = image.BorderWidth;
        if (image.Sprite is null && image.Type == ImageType.Simple && border > 0f && image.BorderColor.A > 0f)
        {
            // The edge is the whole shape in the border's colour, with the fill laid over it inset by the edge's width.
            shape.Build(style);
            painter.Fill(shape, texture, half, image.BorderColor.Multiply(tint));
            var inset = Vector2.Max(Vector2.Zero, half - new Vector2(border));
            style = style with { Half = inset, CornerRadius = MathF.Max(0f, style.CornerRadius - border) };
        }

        shape.Build(style);
        painter.Fill(shape, texture, uvHalf, color);
    }

    /// <summary>The smallest rectangle of the picture's aspect ratio that covers the half size, centred.</summary>
    internal static Vector2 CoverAspect(Vector2 half, float aspect)
    {
        if (aspect <= 0f || half.Y <= 0f)
        {
            return half;
        }

        return half.X / half.Y > aspect ? new Vector2(half.X, half.X / aspect) : new Vector2(half.Y * aspect, half.Y);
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

        // Drawing into the still layer, the scissor is in its pixels rather than in window units.
        var s = scissorScale;
        var x = (int)MathF.Floor(clipped.X * s);
        var y = (int)MathF.Floor(clipped.Y * s);
        var right = (int)MathF.Ceiling((clipped.X + clipped.Width) * s);
        var bottom = (int)MathF.Ceiling((clipped.Y + clipped.Height) * s);
        BeginScissorMode(x, y, Math.Max(0, right - x), Math.Max(0, bottom - y));
    }
}

using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineColor = PelkoSpin.Engine.Color;
using EngineTexture = PelkoSpin.Engine.Texture2D;
using RaylibColor = Raylib_cs.Color;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// The off-screen picture a frame is drawn into (the logical screen at a whole render scale), shown
/// letterboxed in the window and read back for screen captures at the logical size.
/// </summary>
internal sealed unsafe class ScreenTarget : IDisposable
{
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;
    private RenderTexture2D target;

    public ScreenTarget(Vector2 logicalSize) => LogicalSize = logicalSize;

    public Vector2 LogicalSize { get; }

    /// <summary>Render pixels per logical pixel.</summary>
    public int Scale { get; private set; }

    /// <summary>Makes sure the target has the render scale a screen of <paramref name="pixelScale"/> device pixels per logical pixel wants.</summary>
    public void Prepare(float pixelScale)
    {
        var scale = Letterbox.RenderScaleFor(pixelScale);
        if (scale == Scale && target.Id != 0)
        {
            return;
        }

        Release();
        Scale = scale;
        target = LoadRenderTexture((int)(LogicalSize.X * scale), (int)(LogicalSize.Y * scale));
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Starts drawing into the target. Blending keeps the target opaque, so that captures are too.</summary>
    public void Begin(EngineColor background)
    {
        BeginTextureMode(target);
        ClearBackground(ToRaylib(background));
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
    }

    public void End()
    {
        EndBlendMode();
        EndTextureMode();
    }

    /// <summary>Shows the target in the window, scaled to fit and centred, with black bars around.</summary>
    public void Present(Letterbox box)
    {
        BeginDrawing();
        ClearBackground(RaylibColor.Black);
        var texture = target.Texture;
        var source = new Rectangle(0f, 0f, texture.Width, -texture.Height);
        var destination = new Rectangle(box.Offset.X, box.Offset.Y, box.Size.X, box.Size.Y);
        DrawTexturePro(texture, source, destination, Vector2.Zero, 0f, RaylibColor.White);
        EndDrawing();
    }

    /// <summary>The last drawn frame at the logical size, as RGBA with the top row first; null when it cannot be read.</summary>
    public EngineTexture? ReadBack()
    {
        if (target.Id == 0)
        {
            return null;
        }

        var image = LoadImageFromTexture(target.Texture);
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                return null;
            }

            var width = (int)LogicalSize.X;
            var height = (int)LogicalSize.Y;
            var pixels = new byte[width * height * 4];
            Downsample(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4), image.Width, image.Height, Scale, pixels, width, height);
            return new EngineTexture(width, height, pixels);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public void Dispose() => Release();

    /// <summary>
    /// Averages each <paramref name="scale"/>×<paramref name="scale"/> block of a bottom-up RGBA picture into one
    /// opaque pixel of a top-down one.
    /// </summary>
    internal static void Downsample(ReadOnlySpan<byte> source, int sourceWidth, int sourceHeight, int scale, Span<byte> destination, int width, int height)
    {
        var area = scale * scale;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                int r = 0, g = 0, b = 0;
                for (var dy = 0; dy < scale; dy++)
                {
                    var sy = sourceHeight - 1 - ((y * scale) + dy);
                    var row = sy * sourceWidth * 4;
                    for (var dx = 0; dx < scale; dx++)
                    {
                        var at = row + (((x * scale) + dx) * 4);
                        r += source[at];
                        g += source[at + 1];
                        b += source[at + 2];
                    }
                }

                var to = ((y * width) + x) * 4;
                destination[to] = (byte)(r / area);
                destination[to + 1] = (byte)(g / area);
                destination[to + 2] = (byte)(b / area);
                destination[to + 3] = 255;
            }
        }
    }

    private static RaylibColor ToRaylib(EngineColor color)
    {
        var c = Painter.ToRgba(color);
        return new RaylibColor(c.R, c.G, c.B, c.A);
    }

    private void Release()
    {
        if (target.Id != 0)
        {
            UnloadRenderTexture(target);
            target = default;
        }
    }
}

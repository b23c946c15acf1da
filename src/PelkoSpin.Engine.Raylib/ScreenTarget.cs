using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineTexture = PelkoSpin.Engine.Texture2D;
using RaylibColor = Raylib_cs.Color;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// The window's back buffer as the game's screen: each frame is drawn straight into it at the window's
/// real pixel size, inside the letterbox (the bars stay black, nothing spills onto them), and read back
/// for screen captures at the logical size before it is shown.
/// </summary>
internal sealed unsafe class ScreenTarget
{
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    public ScreenTarget(Vector2 logicalSize) => LogicalSize = logicalSize;

    public Vector2 LogicalSize { get; }

    /// <summary>The game's deep purple backdrop: the bars beside (or above and below) the letterboxed screen.</summary>
    internal static readonly RaylibColor Backdrop = new(28, 18, 64, 255);

    /// <summary>Where the logical screen sits in the window (window units) in the frame being drawn.</summary>
    public Letterbox Box { get; private set; }

    /// <summary>Whether a frame has begun and not yet been shown.</summary>
    public bool Drawing { get; private set; }

    /// <summary>
    /// Starts a frame: clears the window and keeps drawing inside the letterbox. Blending keeps the screen
    /// opaque, so that captures are too.
    /// </summary>
    public void Begin(Letterbox box)
    {
        Box = box;
        Drawing = true;
        BeginDrawing();
        ClearBackground(Backdrop);
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        BeginBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Shows the frame (and waits for the frame rate cap).</summary>
    public void End()
    {
        EndScissorMode();
        EndBlendMode();
        Drawing = false;
        EndDrawing();
    }

    /// <summary>The frame drawn so far at the logical size, as RGBA with the top row first; null when it cannot be read.</summary>
    public EngineTexture? ReadBack()
    {
        if (!Drawing)
        {
            return null;
        }

        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width <= 0)
            {
                return null;
            }

            // The screen is read in render pixels, which high-DPI windows have more of than window units.
            var density = GetScreenWidth() > 0 ? image.Width / (float)GetScreenWidth() : 1f;
            var width = (int)LogicalSize.X;
            var height = (int)LogicalSize.Y;
            var pixels = new byte[width * height * 4];
            var source = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            var from = new Rect(Box.Offset.X * density, Box.Offset.Y * density, Box.Size.X * density, Box.Size.Y * density);
            Resample(source, image.Width, image.Height, from, pixels, width, height);
            return new EngineTexture(width, height, pixels);
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>
    /// Scales the area <paramref name="from"/> of a top-down RGBA picture to an opaque
    /// <paramref name="width"/>×<paramref name="height"/> one: each pixel is the average of the source
    /// pixels it covers, weighted by how much of each it covers (so it smooths when shrinking and
    /// repeats pixels when growing).
    /// </summary>
    internal static void Resample(ReadOnlySpan<byte> source, int sourceWidth, int sourceHeight, Rect from, Span<byte> destination, int width, int height)
    {
        var stepX = from.Width / width;
        var stepY = from.Height / height;
        for (var y = 0; y < height; y++)
        {
            var y0 = from.Y + (y * stepY);
            var y1 = y0 + stepY;
            for (var x = 0; x < width; x++)
            {
                var x0 = from.X + (x * stepX);
                var x1 = x0 + stepX;
                float r = 0f, g = 0f, b = 0f, total = 0f;
                for (var sy = (int)MathF.Floor(y0); sy < y1; sy++)
                {
                    var wy = MathF.Min(y1, sy + 1) - MathF.Max(y0, sy);
                    if (wy <= 0f || sy < 0 || sy >= sourceHeight)
                    {
                        continue;
                    }

                    for (var sx = (int)MathF.Floor(x0); sx < x1; sx++)
                    {
                        var wx = MathF.Min(x1, sx + 1) - MathF.Max(x0, sx);
                        if (wx <= 0f || sx < 0 || sx >= sourceWidth)
                        {
                            continue;
                        }

                        var at = ((sy * sourceWidth) + sx) * 4;
                        var w = wx * wy;
                        r += source[at] * w;
                        g += source[at + 1] * w;
                        b += source[at + 2] * w;
                        total += w;
                    }
                }

                var to = ((y * width) + x) * 4;
                var scale = total > 0f ? 1f / total : 0f;
                destination[to] = (byte)MathF.Round(r * scale);
                destination[to + 1] = (byte)MathF.Round(g * scale);
                destination[to + 2] = (byte)MathF.Round(b * scale);
                destination[to + 3] = 255;
            }
        }
    }
}

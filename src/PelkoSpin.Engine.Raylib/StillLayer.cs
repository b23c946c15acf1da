using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RaylibColor = Raylib_cs.Color;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// A picture of the window's size in device pixels holding what does not change, drawn into once and then
/// copied to the window pixel for pixel each frame. Made again when the window's pixel size changes.
/// </summary>
internal sealed class StillLayer : IDisposable
{
    private RenderTexture2D target;

    /// <summary>Whether the layer holds a drawn picture for the current window size.</summary>
    public bool IsReady { get; private set; }

    /// <summary>Forgets the picture, so that the next frame draws it again.</summary>
    public void Invalidate() => IsReady = false;

    /// <summary>
    /// Starts drawing into the layer, cleared to black, in the window's drawing units
    /// (<paramref name="density"/> device pixels each); false when no layer can be made.
    /// </summary>
    public bool Begin(int pixelWidth, int pixelHeight, float density)
    {
        if (target.Id == 0 || target.Texture.Width != pixelWidth || target.Texture.Height != pixelHeight)
        {
            Release();
            if (pixelWidth <= 0 || pixelHeight <= 0)
            {
                return false;
            }

            target = Load(pixelWidth, pixelHeight);
            if (target.Id == 0)
            {
                return false;
            }
        }

        EndScissorMode();
        BeginTextureMode(target);
        ClearBackground(RaylibColor.Black);

        // Drawing into a texture is in its pixels; the window's frame is drawn in window units.
        Rlgl.Scalef(density, density, 1f);
        return true;
    }

    /// <summary>Ends drawing into the layer.</summary>
    public void End()
    {
        EndScissorMode();
        EndTextureMode();
        IsReady = true;
    }

    /// <summary>Copies the layer over the whole window (<paramref name="windowSize"/> in window units), pixel for pixel.</summary>
    public void Show(Vector2 windowSize)
    {
        EndScissorMode();
        var texture = target.Texture;

        // Copied as it is, not blended: the layer's alpha may have rounded below opaque where it was blended.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();

        // A render texture's rows run bottom up: the source is read upside down.
        DrawTexturePro(texture, new Rectangle(0f, 0f, texture.Width, -texture.Height), new Rectangle(0f, 0f, windowSize.X, windowSize.Y), Vector2.Zero, 0f, RaylibColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose() => Release();

    /// <summary>
    /// A framebuffer with an RGB colour texture and no depth: the window's own buffer has no alpha either,
    /// and the software renderer blends into both alike only when their formats match.
    /// </summary>
    private static unsafe RenderTexture2D Load(int width, int height)
    {
        var framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
        {
            return default;
        }

        Rlgl.EnableFramebuffer(framebuffer);
        var texture = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8, 1);
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        var complete = texture != 0 && Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        var made = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Raylib_cs.Texture2D { Id = texture, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 },
        };
        if (!complete)
        {
            UnloadRenderTexture(made);
            return default;
        }

        return made;
    }

    private void Release()
    {
        if (target.Id != 0)
        {
            UnloadRenderTexture(target);
            target = default;
        }

        IsReady = false;
    }
}

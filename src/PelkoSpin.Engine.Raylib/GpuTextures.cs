using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineTexture = PelkoSpin.Engine.Texture2D;
using RaylibImage = Raylib_cs.Image;
using RaylibTexture = Raylib_cs.Texture2D;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// The GPU copies of the game's pictures: uploaded when first drawn, re-uploaded when a picture's pixels
/// change, and released when a picture has not been drawn for a while (or on dispose). A picture gets
/// mipmaps (and trilinear sampling) only once it is drawn at less than half its size; drawn larger,
/// one bilinear level is sharp and cheaper to sample.
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> stale = new();
    private long frame;

    public int Count => entries.Count;

    /// <summary>How many frames a picture may go undrawn before it is released (checked that often).</summary>
    public int FramesBeforeRelease { get; set; } = 600;

    /// <summary>Below this many device pixels per picture pixel a picture is sampled from mipmaps.</summary>
    public const float MipmapBelow = 0.5f;

    /// <summary>How many of the pictures on the GPU have mipmaps.</summary>
    public int Mipmapped => entries.Values.Count(entry => entry.Mipmapped);

    /// <summary>
    /// The GPU texture id of <paramref name="texture"/>, drawn at <paramref name="drawnScale"/> device pixels
    /// per picture pixel, uploading it if needed; 0 when it cannot be uploaded.
    /// </summary>
    public uint Get(EngineTexture texture, float drawnScale)
    {
        if (entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                entry = Reupload(texture, entry);
            }
        }
        else
        {
            entry = new Entry(Upload(texture), texture.Version, frame, false);
        }

        if (drawnScale < MipmapBelow && !entry.Mipmapped && entry.Gpu.Id != 0)
        {
            // Once: a picture whose mipmapped copy cannot be made keeps its one level.
            var mipmapped = UploadMipmapped(texture);
            if (mipmapped.Id != 0)
            {
                Release(entry.Gpu);
                entry = entry with { Gpu = mipmapped };
            }

            entry = entry with { Mipmapped = true };
        }

        entry.LastUsed = frame;
        entries[texture] = entry;
        return entry.Gpu.Id;
    }

    /// <summary>Counts <paramref name="texture"/> as drawn this frame, if it is on the GPU.</summary>
    public void Keep(EngineTexture texture)
    {
        if (entries.TryGetValue(texture, out var entry))
        {
            entry.LastUsed = frame;
            entries[texture] = entry;
        }
    }

    /// <summary>Ends a frame; releases pictures that were not drawn for some time.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % FramesBeforeRelease != 0)
        {
            return;
        }

        foreach (var (texture, entry) in entries)
        {
            if (frame - entry.LastUsed > FramesBeforeRelease)
            {
                stale.Add(texture);
            }
        }

        foreach (var texture in stale)
        {
            Release(entries[texture].Gpu);
            entries.Remove(texture);
        }

        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            Release(entry.Gpu);
        }

        entries.Clear();
    }

    private static RaylibTexture Upload(EngineTexture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new RaylibImage
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var gpu = LoadTextureFromImage(image);
            if (gpu.Id != 0)
            {
                SetTextureFilter(gpu, TextureFilter.Bilinear);
                SetTextureWrap(gpu, TextureWrap.Clamp);
            }

            return gpu;
        }
    }

    /// <summary>
    /// The picture with its mipmaps, made on the processor: the GPU's first mipmap pass can take a tenth of
    /// a second on a software renderer, which would stall the frame that first draws a picture small.
    /// </summary>
    private static RaylibTexture UploadMipmapped(EngineTexture texture)
    {
        RaylibImage image;
        fixed (byte* pixels = texture.Pixels)
        {
            image = ImageCopy(new RaylibImage
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            });
        }

        if (image.Data is null)
        {
            return default;
        }

        ImageMipmaps(&image);
        var gpu = LoadTextureFromImage(image);
        UnloadImage(image);
        if (gpu.Id != 0)
        {
            SetTextureFilter(gpu, TextureFilter.Trilinear);
            SetTextureWrap(gpu, TextureWrap.Clamp);
        }

        return gpu;
    }

    private static Entry Reupload(EngineTexture texture, Entry entry)
    {
        Release(entry.Gpu);
        return entry with { Gpu = Upload(texture), Version = texture.Version, Mipmapped = false };
    }

    private static void Release(RaylibTexture gpu)
    {
        if (gpu.Id != 0)
        {
            UnloadTexture(gpu);
        }
    }

    private record struct Entry(RaylibTexture Gpu, int Version, long LastUsed, bool Mipmapped);
}

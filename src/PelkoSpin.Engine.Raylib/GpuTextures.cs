using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineTexture = PelkoSpin.Engine.Texture2D;
using RaylibImage = Raylib_cs.Image;
using RaylibTexture = Raylib_cs.Texture2D;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// The GPU copies of the game's pictures: uploaded when first drawn, re-uploaded when a picture's pixels
/// change, and released when a picture has not been drawn for a while (or on dispose).
/// </summary>
internal sealed unsafe class GpuTextures : IDisposable
{
    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> stale = new();
    private long frame;

    public int Count => entries.Count;

    /// <summary>How many frames a picture may go undrawn before it is released (checked that often).</summary>
    public int FramesBeforeRelease { get; set; } = 600;

    /// <summary>The GPU texture id of <paramref name="texture"/>, uploading it if needed; 0 when it cannot be uploaded.</summary>
    public uint Get(EngineTexture texture)
    {
        if (entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                entry = Reupload(texture, entry);
            }

            entry.LastUsed = frame;
            entries[texture] = entry;
            return entry.Gpu.Id;
        }

        entry = new Entry(Upload(texture), texture.Version, frame);
        entries[texture] = entry;
        return entry.Gpu.Id;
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
                GenTextureMipmaps(ref gpu);
                SetTextureFilter(gpu, TextureFilter.Trilinear);
                SetTextureWrap(gpu, TextureWrap.Clamp);
            }

            return gpu;
        }
    }

    private static Entry Reupload(EngineTexture texture, Entry entry)
    {
        Release(entry.Gpu);
        return entry with { Gpu = Upload(texture), Version = texture.Version };
    }

    private static void Release(RaylibTexture gpu)
    {
        if (gpu.Id != 0)
        {
            UnloadTexture(gpu);
        }
    }

    private record struct Entry(RaylibTexture Gpu, int Version, long LastUsed);
}

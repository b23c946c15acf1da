using static Raylib_cs.Raylib;
using RaylibFont = Raylib_cs.Font;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// One TTF face rasterised at a few sizes, so that every drawn size is scaled down from a nearby atlas
/// (smooth at any scale), with a fast character-to-glyph table. Layout uses the largest atlas's metrics.
/// </summary>
internal sealed unsafe class FontFace : IGlyphMetrics, IDisposable
{
    private static readonly int[] BaseSizes = [32, 64, 128];
    private readonly RaylibFont[] atlases;
    private readonly int[] glyphOf;
    private readonly float[] advanceOf;
    private readonly int fallback;

    /// <summary>Makes a face from its rasterised sizes (on the window's thread); it takes them over, used or not.</summary>
    public FontFace(IReadOnlyList<GlyphAtlasImage> sizes)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        if (sizes.Count != BaseSizes.Length)
        {
            foreach (var size in sizes)
            {
                size.Dispose();
            }

            throw new ArgumentException($"A face needs its {BaseSizes.Length} sizes.", nameof(sizes));
        }

        atlases = new RaylibFont[BaseSizes.Length];
        for (var i = 0; i < BaseSizes.Length; i++)
        {
            try
            {
                atlases[i] = sizes[i].Upload();
            }
            catch
            {
                Dispose();
                for (var rest = i; rest < sizes.Count; rest++)
                {
                    sizes[rest].Dispose();
                }

                throw;
            }

            // Each size is drawn from the atlas just above it, so only the smallest is ever shrunk below
            // half and has mipmaps (rasterised with them); the others sample one level.
            SetTextureFilter(atlases[i].Texture, i == 0 ? Raylib_cs.TextureFilter.Trilinear : Raylib_cs.TextureFilter.Bilinear);
        }

        var largest = atlases[^1];
        glyphOf = new int[char.MaxValue + 1];
        Array.Fill(glyphOf, -1);
        advanceOf = new float[largest.GlyphCount];
        for (var g = 0; g < largest.GlyphCount; g++)
        {
            var info = largest.Glyphs[g];

            // A character the face lacks comes back empty and without advance; it is drawn as the fallback.
            var missing = info.AdvanceX == 0 && largest.Recs[g].Width <= 0f;
            if (info.Value is >= 0 and <= char.MaxValue && !missing)
            {
                glyphOf[info.Value] = g;
            }

            var advance = info.AdvanceX != 0 ? info.AdvanceX : largest.Recs[g].Width;
            advanceOf[g] = advance / largest.BaseSize;
        }

        fallback = glyphOf['?'] >= 0 ? glyphOf['?'] : 0;
    }

    public float Advance(char character) => character is '\r' or '\n' ? 0f : advanceOf[GlyphIndex(character)];

    public int GlyphIndex(char character)
    {
        var index = glyphOf[character];
        return index >= 0 ? index : fallback;
    }

    /// <summary>
    /// Rasterises the face at each of its sizes on worker threads, all at once (no GL is needed for that);
    /// the result goes to the constructor.
    /// </summary>
    public static Task<GlyphAtlasImage[]> RasteriseAsync(Func<byte[]> ttf)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        return Task.Run(() => Rasterise(ttf()));
    }

    /// <summary>The smallest atlas at least as large as <paramref name="pixelSize"/>, or the largest.</summary>
    public ref readonly RaylibFont AtlasFor(float pixelSize)
    {
        for (var i = 0; i < atlases.Length - 1; i++)
        {
            if (BaseSizes[i] >= pixelSize)
            {
                return ref atlases[i];
            }
        }

        return ref atlases[^1];
    }

    public void Dispose()
    {
        for (var i = 0; i < atlases.Length; i++)
        {
            if (atlases[i].GlyphCount > 0)
            {
                UnloadFont(atlases[i]);
                atlases[i] = default;
            }
        }
    }

    private static GlyphAtlasImage[] Rasterise(byte[] ttf)
    {
        var codepoints = Codepoints();
        var sizes = new Task<GlyphAtlasImage>[BaseSizes.Length];
        for (var i = 0; i < sizes.Length; i++)
        {
            var size = BaseSizes[i];
            var mipmaps = i == 0;
            sizes[i] = Task.Run(() => GlyphAtlasImage.Rasterise(ttf, size, codepoints, mipmaps));
        }

        try
        {
            return Task.WhenAll(sizes).GetAwaiter().GetResult();
        }
        catch
        {
            foreach (var done in sizes)
            {
                if (done.IsCompletedSuccessfully)
                {
                    done.Result.Dispose();
                }
            }

            throw;
        }
    }

    /// <summary>Latin letters with their accents, general punctuation and currency signs.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        AddRange(list, 0x20, 0x7E);
        AddRange(list, 0xA0, 0x17F);
        AddRange(list, 0x2010, 0x2027);
        AddRange(list, 0x2030, 0x203A);
        AddRange(list, 0x20A0, 0x20BF);
        list.Add(0x2122);
        return list.ToArray();
    }

    private static void AddRange(List<int> list, int first, int last)
    {
        for (var c = first; c <= last; c++)
        {
            list.Add(c);
        }
    }
}

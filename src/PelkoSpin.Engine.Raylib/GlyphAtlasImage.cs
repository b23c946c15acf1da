using Raylib_cs;
using static Raylib_cs.Raylib;
using RaylibFont = Raylib_cs.Font;
using RaylibImage = Raylib_cs.Image;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// One face rasterised at one size into CPU memory: its glyphs, their rectangles and the packed atlas image.
/// Making it calls no GL, so it runs on any thread while the window keeps drawing; only
/// <see cref="Upload"/>, which turns it into a drawable font, belongs on the window's thread.
/// </summary>
internal sealed unsafe class GlyphAtlasImage : IDisposable
{
    // The gap around each glyph in the atlas, so that filtering never bleeds a neighbour in (raylib's own).
    private const int Padding = 4;
    private readonly int size;
    private readonly int count;
    private GlyphInfo* glyphs;
    private Rectangle* recs;
    private RaylibImage atlas;

    private GlyphAtlasImage(int size, int count, GlyphInfo* glyphs, Rectangle* recs, RaylibImage atlas)
    {
        this.size = size;
        this.count = count;
        this.glyphs = glyphs;
        this.recs = recs;
        this.atlas = atlas;
    }

    /// <summary>
    /// Rasterises <paramref name="codepoints"/> of the TTF face <paramref name="ttf"/> at <paramref name="size"/>
    /// pixels, with the atlas's mipmaps made here too when asked (the GPU's first mipmap pass can take
    /// a tenth of a second on a software renderer, which would stall the window's thread).
    /// </summary>
    public static GlyphAtlasImage Rasterise(byte[] ttf, int size, int[] codepoints, bool mipmaps = false)
    {
        ArgumentNullException.ThrowIfNull(ttf);
        ArgumentNullException.ThrowIfNull(codepoints);
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* points = codepoints)
        {
            glyphs = ttf.Length == 0 || codepoints.Length == 0 ? null : LoadFontData(data, ttf.Length, size, points, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            throw new InvalidDataException("The font could not be loaded.");
        }

        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        if (atlas.Data is null || recs is null)
        {
            UnloadFontData(glyphs, codepoints.Length);
            MemFree(recs);
            UnloadImage(atlas);
            throw new InvalidDataException("The font's glyphs could not be packed.");
        }

        if (mipmaps)
        {
            ImageMipmaps(&atlas);
        }

        return new GlyphAtlasImage(size, codepoints.Length, glyphs, recs, atlas);
    }

    /// <summary>Makes the atlas texture (on the window's thread); the font takes over the glyph tables.</summary>
    public RaylibFont Upload()
    {
        ObjectDisposedException.ThrowIf(glyphs is null, this);
        var texture = LoadTextureFromImage(atlas);
        if (texture.Id == 0)
        {
            throw new InvalidDataException("The font atlas could not be uploaded.");
        }

        var font = new RaylibFont
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
        glyphs = null;
        recs = null;
        UnloadImage(atlas);
        atlas = default;
        return font;
    }

    public void Dispose()
    {
        if (glyphs is not null)
        {
            UnloadFontData(glyphs, count);
            glyphs = null;
        }

        if (recs is not null)
        {
            MemFree(recs);
            recs = null;
        }

        if (atlas.Data is not null)
        {
            UnloadImage(atlas);
            atlas = default;
        }
    }
}

/*
 * Compares atlases made by GlyphAtlasImage with fonts loaded by raylib itself, and checks the
 * mipmap count and that an image uploads once. Rasterising runs outside window.Run, while Upload
 * and the raylib calls run inside it, because a GL context belongs to one thread. Uploaded fonts
 * are unloaded in a finally block, so a failed assertion does not leave textures behind in the
 * window the tests share.
 */
using static Raylib_cs.Raylib;

namespace PelkoSpin.Engine.Raylib.Tests;

/// <summary>
/// Tests of one xunit collection do not run in parallel with each other, which keeps them from
/// using the shared window at the same time.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class FontUploadTests(WindowFixture window)
{
    /// <summary>
    /// The 95 printable ASCII characters and three beyond them, 98 in all, so the code points are
    /// not one unbroken run.
    /// </summary>
    private static readonly int[] Latin = Enumerable.Range(0x20, 0x5F).Append('é').Append('€').Append('…').ToArray();

    [SkippableTheory]
    [InlineData("fonts/OpenSans-Regular.ttf", 32)]
    [InlineData("fonts/OpenSans-Bold.ttf", 128)]
    public void A_face_rasterised_on_a_worker_draws_exactly_as_raylibs_own_loading(string face, int size)
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        var ttf = window.Content.ReadBytes(face);
        // GetAwaiter().GetResult() rethrows the worker's own exception, where Wait or Result would
        // wrap it in an AggregateException.
        var raster = Task.Run(() => GlyphAtlasImage.Rasterise(ttf, size, Latin)).GetAwaiter().GetResult();
        window.Run(_ =>
        {
            var ours = raster.Upload();
            var theirs = LoadFontFromMemory(".ttf", ttf, size, Latin, Latin.Length);
            try
            {
                Assert.Equal(theirs.BaseSize, ours.BaseSize);
                Assert.Equal(theirs.GlyphCount, ours.GlyphCount);
                Assert.Equal(theirs.GlyphPadding, ours.GlyphPadding);
                // Recs and Glyphs are raw pointers without bounds checks; the equal counts
                // asserted above keep g inside both tables.
                for (var g = 0; g < ours.GlyphCount; g++)
                {
                    Assert.Equal(theirs.Recs[g], ours.Recs[g]);
                    Assert.Equal(theirs.Glyphs[g].Value, ours.Glyphs[g].Value);
                    Assert.Equal(theirs.Glyphs[g].OffsetX, ours.Glyphs[g].OffsetX);
                    Assert.Equal(theirs.Glyphs[g].OffsetY, ours.Glyphs[g].OffsetY);
                    Assert.Equal(theirs.Glyphs[g].AdvanceX, ours.Glyphs[g].AdvanceX);
                }

                Assert.Equal((theirs.Texture.Width, theirs.Texture.Height, theirs.Texture.Format), (ours.Texture.Width, ours.Texture.Height, ours.Texture.Format));
                // Equal glyph tables do not prove equal pictures, so both textures are read back
                // and compared byte by byte.
                Assert.Equal(Pixels(theirs.Texture), Pixels(ours.Texture));
            }
            finally
            {
                UnloadFont(ours);
                UnloadFont(theirs);
            }
        });
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_atlas_rasterised_with_mipmaps_is_uploaded_with_every_level(bool mipmaps)
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        var ttf = window.Content.ReadBytes("fonts/OpenSans-Regular.ttf");
        using var raster = Task.Run(() => GlyphAtlasImage.Rasterise(ttf, 32, Latin, mipmaps)).GetAwaiter().GetResult();
        window.Run(_ =>
        {
            var font = raster.Upload();
            try
            {
                // A full chain halves the larger side down to 1: 512 pixels give 1 + 9 = 10
                // levels. The cast drops the fraction, so 600 gives 10 as well.
                var levels = 1 + (int)Math.Log2(Math.Max(font.Texture.Width, font.Texture.Height));
                Assert.Equal(mipmaps ? levels : 1, font.Texture.Mipmaps);
            }
            finally
            {
                UnloadFont(font);
            }
        });
    }

    [SkippableFact]
    public void An_atlas_is_uploaded_once()
    {
        Skip.If(window.SkipReason is not null, window.SkipReason);
        var ttf = window.Content.ReadBytes("fonts/OpenSans-Regular.ttf");
        using var raster = GlyphAtlasImage.Rasterise(ttf, 32, Latin);
        window.Run(_ =>
        {
            var font = raster.Upload();
            try
            {
                // The first Upload has used the image up, so the second must throw instead of
                // making another texture from it.
                Assert.Throws<ObjectDisposedException>(() => raster.Upload());
            }
            finally
            {
                UnloadFont(font);
            }
        });
    }

    private static byte[] Pixels(Raylib_cs.Texture2D texture)
    {
        var image = LoadImageFromTexture(texture);
        try
        {
            // image.Data is unmanaged memory that UnloadImage frees, so the bytes are copied into
            // an array first. The pointer carries no length, which is why it is worked out from
            // the size and format.
            var length = GetPixelDataSize(image.Width, image.Height, image.Format);
            return new ReadOnlySpan<byte>(image.Data, length).ToArray();
        }
        finally
        {
            UnloadImage(image);
        }
    }
}

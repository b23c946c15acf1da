/*
 * Checks how GlyphAtlasImage.Rasterise refuses bad bytes, and how PreparedFonts hands over or lets
 * go of faces loaded in the background. The PreparedFonts tests fill a temporary content root
 * through Place and only then call Start, since the load may read the files at once.
 */
namespace PelkoSpin.Engine.Raylib.Tests;

/// <summary>The font faces are read and rasterised off the window's thread; these need no window.</summary>
public sealed class FontRasterTests : IDisposable
{
    private const string Regular = "fonts/OpenSans-Regular.ttf";
    private const string Bold = "fonts/OpenSans-Bold.ttf";
    /// <summary>
    /// 0x5F code points from 0x20 on, so 0x20 to 0x7E: the printable ASCII characters.
    /// </summary>
    private static readonly int[] Latin = Enumerable.Range(0x20, 0x5F).ToArray();
    private readonly string root = Directory.CreateTempSubdirectory("pelko-fonts-").FullName;

    [Theory]
    [InlineData(0)]
    [InlineData(300)]
    public void Bytes_that_are_no_font_are_refused(int length)
    {
        var error = Assert.Throws<InvalidDataException>(() => GlyphAtlasImage.Rasterise(new byte[length], 64, Latin));
        Assert.Contains("font", error.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData("real", "garbage", typeof(InvalidDataException))]
    [InlineData("garbage", "real", typeof(InvalidDataException))]
    [InlineData("missing", "real", typeof(FileNotFoundException))]
    [InlineData("real", "missing", typeof(FileNotFoundException))]
    public void A_face_that_cannot_be_read_or_rasterised_fails_the_take_with_its_own_error(string regular, string bold, Type expected)
    {
        Place(Regular, regular);
        Place(Bold, bold);
        using var fonts = PreparedFonts.Start(new ContentStore(root));

        var error = Assert.ThrowsAny<Exception>(() => fonts.Take());
        // IsType wants the exact type, so an AggregateException wrapped round the error would fail
        // here.
        Assert.IsType(expected, error);
        // A failed take uses the fonts up too: the second call gives InvalidOperationException,
        // not the first error again.
        Assert.Throws<InvalidOperationException>(() => fonts.Take());
    }

    [Fact]
    public void Faces_never_taken_are_released_on_dispose_even_while_still_rasterising()
    {
        Place(Regular, "real");
        Place(Bold, "real");
        var fonts = PreparedFonts.Start(new ContentStore(root));
        fonts.Dispose();
        // Nothing waits between Start and Dispose, so the work may still be running then; Dispose
        // must not return before it has ended.
        Assert.True(fonts.Completion.IsCompleted);
        Assert.Throws<InvalidOperationException>(() => fonts.Take());
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private void Place(string relative, string kind)
    {
        if (kind == "missing")
        {
            return;
        }

        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Garbage is 512 zero bytes: the file can be read, so the failure has to come from
        // rasterising.
        var bytes = kind == "real" ? ContentStore.Locate().ReadBytes(relative) : new byte[512];
        File.WriteAllBytes(path, bytes);
    }
}

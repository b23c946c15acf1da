namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// The game's regular and bold faces, read and rasterised on worker threads from the moment this is made,
/// so that the window keeps drawing meanwhile; <see cref="Take"/> then makes their textures on the window's thread.
/// </summary>
internal sealed class PreparedFonts : IDisposable
{
    private readonly Task<GlyphAtlasImage[]> regular;
    private readonly Task<GlyphAtlasImage[]> bold;
    private bool taken;

    private PreparedFonts(Task<GlyphAtlasImage[]> regular, Task<GlyphAtlasImage[]> bold)
    {
        this.regular = regular;
        this.bold = bold;
        Completion = Task.WhenAll(regular, bold);
    }

    /// <summary>Done when both faces are rasterised (or failed), so that <see cref="Take"/> will not wait.</summary>
    public Task Completion { get; }

    public static PreparedFonts Start(ContentStore content)
    {
        ArgumentNullException.ThrowIfNull(content);
        return new PreparedFonts(
            FontFace.RasteriseAsync(() => content.ReadBytes("fonts/OpenSans-Regular.ttf")),
            FontFace.RasteriseAsync(() => content.ReadBytes("fonts/OpenSans-Bold.ttf")));
    }

    /// <summary>Waits for the faces if need be and makes them drawable; call it once, on the window's thread.</summary>
    public (FontFace Regular, FontFace Bold) Take()
    {
        if (taken)
        {
            throw new InvalidOperationException("The fonts were already taken.");
        }

        taken = true;
        GlyphAtlasImage[] regularSizes;
        try
        {
            regularSizes = regular.GetAwaiter().GetResult();
        }
        catch
        {
            Release(bold);
            throw;
        }

        GlyphAtlasImage[] boldSizes;
        try
        {
            boldSizes = bold.GetAwaiter().GetResult();
        }
        catch
        {
            Release(regular);
            throw;
        }

        FontFace regularFace;
        try
        {
            regularFace = new FontFace(regularSizes);
        }
        catch
        {
            Release(bold);
            throw;
        }

        try
        {
            return (regularFace, new FontFace(boldSizes));
        }
        catch
        {
            regularFace.Dispose();
            throw;
        }
    }

    /// <summary>Frees faces never taken, once their workers are done with them.</summary>
    public void Dispose()
    {
        if (taken)
        {
            return;
        }

        taken = true;
        Release(regular);
        Release(bold);
    }

    private static void Release(Task<GlyphAtlasImage[]> face)
    {
        try
        {
            face.Wait();
        }
        catch (AggregateException)
        {
            // A face that failed left nothing behind.
            return;
        }

        foreach (var size in face.Result)
        {
            size.Dispose();
        }
    }
}

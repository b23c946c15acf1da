using BenchmarkDotNet.Attributes;
using PelkoSpin.Engine;
using PelkoSpin.Testing;

namespace PelkoSpin.Bench;

/// <summary>
/// What a downloaded picture costs before the game holds it: a 200x200 profile picture decoded and scaled to
/// a winners row (the reference), a picture at the pixel cap (2048x2048, the most that is ever decoded), and
/// an 8000x8000 decompression bomb of a few kilobytes, refused from its header. Reports time and bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class PictureBenchmarks
{
    private const long MaxPixels = 2048 * 2048;
    private readonly byte[] avatar = TestPictures.BlankPng(200, 200);
    private readonly byte[] atCap = TestPictures.BlankPng(2048, 2048);
    private readonly byte[] bomb = TestPictures.BlankPng(8000, 8000);

    [Benchmark(Baseline = true)]
    public Texture2D? Avatar() => Load(avatar);

    [Benchmark]
    public Texture2D? PictureAtTheCap() => Load(atCap);

    [Benchmark]
    public Texture2D? Bomb() => Load(bomb);

    /// <summary>The steps the game's picture downloads take once the bytes have arrived.</summary>
    private static Texture2D? Load(byte[] encoded) =>
        Texture2D.TryReadSize(encoded, out var width, out var height) && (long)width * height <= MaxPixels
            && Texture2D.TryDecode(encoded, out var texture)
            ? texture!.ScaledToFit(256)
            : null;
}

/*
 * Checks the arithmetic behind drawing with plain numbers: fitting the screen into a window,
 * pacing frames, cutting outlines and fills into triangles, keeping a picture's aspect and
 * resampling pixels. The shape tests make a ShapeStyle, often through Filled, pass it to Build and
 * then compare the area, the points or the triangle count with values worked out by hand.
 * Coordinates are centred on the shape and y grows downwards, so a negative y is the upper half.
 * The tests share only a constant size.
 */
using System.Numerics;

namespace PelkoSpin.Engine.Raylib.Tests;

public sealed class GeometryTests
{
    /// <summary>
    /// Half the width and height, so the shape is 200 by 100 and runs from -100 to 100 across and
    /// -50 to 50 down.
    /// </summary>
    private static readonly Vector2 Half = new(100f, 50f);

    /// <summary>
    /// The scale is the smaller of the two ratios and the space left over is split in two. For 1080
    /// by 960 the ratios are 2 and 1, so the scale is 1 and 1080 - 540 leaves 270 on each side.
    /// </summary>
    [Theory]
    [InlineData(1080f, 1920f, 2f, 0f, 0f)]
    [InlineData(1080f, 960f, 1f, 270f, 0f)]
    [InlineData(540f, 2000f, 1f, 0f, 520f)]
    [InlineData(270f, 480f, 0.5f, 0f, 0f)]
    public void Letterbox_fits_the_portrait_screen_and_centres_it(float windowWidth, float windowHeight, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(new Vector2(540f, 960f), new Vector2(windowWidth, windowHeight));

        Assert.Equal(scale, box.Scale, 3);
        Assert.Equal(new Vector2(offsetX, offsetY), box.Offset);
        Assert.Equal(new Vector2(540f, 960f) * scale, box.Size);
    }

    [Fact]
    public void Letterbox_maps_window_points_back_to_logical_points()
    {
        // The picture fills x = 270 to 810 of this window, so those two edges must map to 0 and
        // 540.
        var box = Letterbox.Fit(new Vector2(540f, 960f), new Vector2(1080f, 960f));

        Assert.Equal(new Vector2(0f, 0f), box.ToLogical(new Vector2(270f, 0f)));
        Assert.Equal(new Vector2(540f, 960f), box.ToLogical(new Vector2(810f, 960f)));
        Assert.True(box.ToLogical(new Vector2(100f, 500f)).X < 0f, "a point on the bar lies off the screen");
        // A window without a size must give a plain zero point, not an infinite or undefined one.
        Assert.Equal(Vector2.Zero, Letterbox.Fit(new Vector2(540f, 960f), Vector2.Zero).ToLogical(new Vector2(5f, 5f)));
    }

    /// <summary>
    /// Each expected value is the later of due + period and now. With due 1.0 and a period of 1/60
    /// the next frame falls at about 1.0167: at 1.005 that is still ahead, at 1.020 it has passed
    /// and now is taken.
    /// </summary>
    [Theory]
    // A frame shorter than the period waits for the rest of it.
    [InlineData(1.0, 1.005, 1.0 / 60, 1.0 + (1.0 / 60))]
    [InlineData(1.0, 1.0166, 1.0 / 60, 1.0 + (1.0 / 60))]
    // A frame longer than the period is followed at once, not a whole period later.
    [InlineData(1.0, 1.020, 1.0 / 60, 1.020)]
    [InlineData(1.0, 1.250, 1.0 / 60, 1.250)]
    // The first frame (nothing due yet) starts at once.
    [InlineData(0.0, 3.5, 1.0 / 60, 3.5)]
    public void Frames_follow_the_period_and_start_at_once_after_a_long_one(double due, double now, double period, double expected)
        => Assert.Equal(expected, RaylibInput.NextFrameDue(due, now, period), 9);

    /// <summary>
    /// The ellipse is π · 100 · 50 = 15708. Rounding loses (4 - π) · r² from the 20000 of the
    /// rectangle: 343.4 for a radius of 20. A radius of 500 is held to half the shorter side, 50,
    /// and loses 2146.
    /// </summary>
    [Theory]
    [InlineData(0 /* Rectangle */, 0f, 20000f)]
    [InlineData(2 /* Ellipse */, 0f, 15708f)]
    [InlineData(1 /* Rounded */, 20f, 19656.6f)]
    [InlineData(1 /* Rounded */, 500f, 17853.98f)]
    public void Outlines_cover_their_area(int outline, float radius, float area)
    {
        var shape = Build(ShapeStyle.Plain(Half) with { Outline = (Outline)outline, CornerRadius = radius });

        Assert.False(shape.FromCentre);
        // Curves are made of straight pieces, so the area may miss the exact value by 0.3%.
        Assert.Equal(area, shape.Area(), area * 0.003f);
    }

    [Theory]
    [InlineData(0 /* Rectangle */, FillMethod.Radial360, 0.25f)]
    [InlineData(0 /* Rectangle */, FillMethod.Radial360, 0.7f)]
    [InlineData(2 /* Ellipse */, FillMethod.Radial360, 0.125f)]
    [InlineData(2 /* Ellipse */, FillMethod.Radial360, 0.9f)]
    [InlineData(0 /* Rectangle */, FillMethod.Horizontal, 0.3f)]
    [InlineData(2 /* Ellipse */, FillMethod.Vertical, 0.5f)]
    public void Fills_cover_their_share_of_the_outline(int outline, FillMethod method, float amount)
    {
        var whole = Build(ShapeStyle.Plain(new Vector2(80f, 80f)) with { Outline = (Outline)outline }).Area();
        var part = Build(Filled(new Vector2(80f, 80f), (Outline)outline, method, amount, FillOrigin.Bottom, clockwise: true)).Area();

        // The 1% margin also covers squares, where equal angles do not cut quite equal areas: a
        // sweep of 0.7 of a turn covers about 0.709 of the square.
        Assert.Equal(whole * amount, part, whole * 0.01f);
    }

    [Theory]
    [InlineData(FillOrigin.Top, true, 1f, -1f)]
    [InlineData(FillOrigin.Top, false, -1f, -1f)]
    [InlineData(FillOrigin.Bottom, true, -1f, 1f)]
    [InlineData(FillOrigin.Right, true, 1f, 1f)]
    [InlineData(FillOrigin.Left, true, -1f, -1f)]
    public void A_quarter_sweep_starts_at_its_origin_and_turns_its_way(FillOrigin origin, bool clockwise, float quadrantX, float quadrantY)
    {
        var shape = Build(Filled(Half, Outline.Rectangle, FillMethod.Radial360, 0.25f, origin, clockwise));

        Assert.True(shape.FromCentre);
        foreach (var point in shape.Points)
        {
            // A product of at least zero means that the point is on the expected side. The small
            // slack admits points that lie on the axes, where rounding may put them just across.
            Assert.True(point.X * quadrantX >= -0.01f && point.Y * quadrantY >= -0.01f, $"{point} is outside the expected quarter");
        }
    }

    [Theory]
    [InlineData(FillOrigin.Left, true)]
    [InlineData(FillOrigin.Right, false)]
    public void Horizontal_fill_grows_from_its_side(FillOrigin origin, bool fromLeft)
    {
        var shape = Build(Filled(Half, Outline.Rectangle, FillMethod.Horizontal, 0.25f, origin, clockwise: true));
        var xs = shape.Points.ToArray().Select(p => p.X).ToArray();

        // A quarter of the 200 width is 50, so the fill runs from -100 to -50 when it grows from
        // the left and from 50 to 100 when it grows from the right.
        Assert.Equal(fromLeft ? -100f : 50f, xs.Min(), 3);
        Assert.Equal(fromLeft ? -50f : 100f, xs.Max(), 3);
    }

    [Fact]
    public void Empty_fills_and_empty_rectangles_draw_nothing()
    {
        Assert.Equal(0, Build(Filled(Half, Outline.Ellipse, FillMethod.Radial360, 0f, FillOrigin.Top, true)).TriangleCount);
        Assert.Equal(0, Build(ShapeStyle.Plain(new Vector2(0f, 10f))).TriangleCount);
        // The plain rectangle is the counterpart: it shows that the zeros above come from the
        // empty input and not from a Build that never makes triangles.
        Assert.Equal(2, Build(ShapeStyle.Plain(Half)).TriangleCount);
    }

    [Fact]
    public void Pictures_keep_their_corners_square_whatever_the_radius_and_a_round_one_is_an_oval()
    {
        var picture = Texture2D.Solid(2, 2, Color.White);

        Assert.Equal(Outline.Rectangle, ShapeStyle.For(new Image { Sprite = picture, CornerRadius = 30f }, Half).Outline);
        Assert.Equal(Outline.Ellipse, ShapeStyle.For(new Image { Sprite = picture, CornerRadius = 30f, Ellipse = true }, Half).Outline);
        Assert.Equal(Outline.Rounded, ShapeStyle.For(new Image { CornerRadius = 30f }, Half).Outline);
    }

    /// <summary>
    /// Aspect is width over height. To cover, one side stays at 100 and the other grows: an aspect
    /// of 2 gives 200 by 100, and 0.5 gives 100 by 200.
    /// </summary>
    [Theory]
    [InlineData(2f, 200f, 100f)]
    [InlineData(1f, 100f, 100f)]
    [InlineData(0.5f, 100f, 200f)]
    public void A_round_picture_covers_its_oval_with_its_own_aspect(float aspect, float x, float y)
        => Assert.Equal(new Vector2(x, y), RaylibRenderer.CoverAspect(new Vector2(100f, 100f), aspect));

    /// <summary>
    /// To fit, one side shrinks instead. In 100 by 50 an aspect of 1 is held by the height, giving
    /// 50 by 50, and an aspect of 4 by the width, giving 100 by 25.
    /// </summary>
    [Theory]
    [InlineData(2f, 100f, 50f)]
    [InlineData(1f, 50f, 50f)]
    [InlineData(4f, 100f, 25f)]
    public void Preserved_aspect_fits_inside_the_rectangle(float aspect, float x, float y)
        => Assert.Equal(new Vector2(x, y), RaylibRenderer.FitAspect(Half, aspect));

    /// <summary>
    /// In the 1.5 wide case the area spans x = 1 to 2.5: all of red column 1 and half of blue
    /// column 2. Divided by the covered width that is 255 · 1 / 1.5 = 170 red and 255 · 0.5 / 1.5 =
    /// 85 blue.
    /// </summary>
    [Theory]
    // Shrinking by two averages each 2x2 block: the left pair of columns is red, the right pair blue.
    [InlineData(0f, 0f, 4f, 2f, 2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 })]
    // Shrinking by four mixes all of it.
    [InlineData(0f, 0f, 4f, 2f, 1, 1, new byte[] { 128, 0, 128, 255 })]
    // A fractional area weights the pixels by how much of each is covered: half of two reds, then a red half and a blue half.
    [InlineData(0.5f, 0f, 2f, 1f, 2, 1, new byte[] { 255, 0, 0, 255, 128, 0, 128, 255 })]
    [InlineData(1f, 0f, 1.5f, 2f, 1, 1, new byte[] { 170, 0, 85, 255 })]
    // Growing repeats pixels.
    [InlineData(1f, 1f, 2f, 1f, 4, 1, new byte[] { 255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255 })]
    // What lies beyond the picture's edge counts for nothing (it does not darken the edge).
    [InlineData(-2f, 0f, 4f, 2f, 1, 1, new byte[] { 255, 0, 0, 255 })]
    public void Resample_averages_the_covered_pixels_of_the_area(float x, float y, float width, float height, int toWidth, int toHeight, byte[] expected)
    {
        // 4x2, top row first: columns 0 and 1 red, 2 and 3 blue, half transparent (the result is opaque).
        var source = new byte[4 * 2 * 4];
        for (var i = 0; i < 8; i++)
        {
            var column = i % 4;
            // Four bytes a pixel, red first: offset 0 is red, 2 is blue and 3 is alpha.
            source[(i * 4) + (column < 2 ? 0 : 2)] = 255;
            source[(i * 4) + 3] = 128;
        }

        var result = new byte[toWidth * toHeight * 4];
        ScreenTarget.Resample(source, 4, 2, new Rect(x, y, width, height), result, toWidth, toHeight);

        Assert.Equal(expected, result);
    }

    private static ShapeStyle Filled(Vector2 half, Outline outline, FillMethod method, float amount, FillOrigin origin, bool clockwise)
        => new(half, outline, 0f, ImageType.Filled, method, amount, clockwise, origin);

    private static Shape Build(ShapeStyle style)
    {
        // Shape.Build fills the object it is called on, so a new one for each call keeps a whole
        // and its part from sharing points.
        var shape = new Shape();
        shape.Build(style);
        return shape;
    }
}

/*
 * Turns an image's size, outline and fill settings into a flat polygon that can be drawn as a fan
 * of triangles. `ShapeStyle` carries the settings, and `Shape.Build` picks one of two paths: a
 * partial radial fill is swept around the centre, while everything else gets its whole outline,
 * cut by one straight edge when the fill is linear and partial. The result stays in the shape's
 * buffer until the next `Build`, so `Points`, `Count`, `FromCentre` and `TriangleCount` must be
 * read before then. Coordinates have y pointing down, so growing angles turn clockwise on screen.
 */
using System.Numerics;

namespace PelkoSpin.Engine.Raylib;

/// <summary>The outline kinds an image can be drawn as.</summary>
internal enum Outline
{
    Rectangle,
    Rounded,
    Ellipse,
}

/// <summary>What to build: an outline in a rectangle of half size <see cref="Half"/> centred on the origin, and its fill.</summary>
internal readonly record struct ShapeStyle(
    Vector2 Half,
    Outline Outline,
    float CornerRadius,
    ImageType Type,
    FillMethod Method,
    float Amount,
    bool Clockwise,
    FillOrigin Origin)
{
    /// <summary>
    /// `Build` looks at the method, amount, direction and origin only for `ImageType.Filled`, so
    /// with `Simple` the last four values have no effect.
    /// </summary>
    public static ShapeStyle Plain(Vector2 half) => new(half, Outline.Rectangle, 0f, ImageType.Simple, FillMethod.Radial360, 1f, true, FillOrigin.Bottom);

    public static ShapeStyle Oval(Vector2 half) => new(half, Outline.Ellipse, 0f, ImageType.Simple, FillMethod.Radial360, 1f, true, FillOrigin.Bottom);

    public static ShapeStyle For(Image image, Vector2 half)
    {
        // The order decides: an ellipse wins over a sprite, and a sprite stays a plain rectangle
        // even when a corner radius is set.
        var outline = image.Ellipse ? Outline.Ellipse
            : image.Sprite is not null ? Outline.Rectangle
            : image.CornerRadius > 0f ? Outline.Rounded
            : Outline.Rectangle;
        return new ShapeStyle(half, outline, image.CornerRadius, image.Type, image.FillMethod, image.FillAmount, image.FillClockwise, image.FillOrigin);
    }
}

/// <summary>
/// A polygon in an object's local space (origin at its centre, y down), built into reused buffers. It is
/// either convex (triangles fan out from its first point) or, for a radial sweep, star-shaped around the
/// origin (triangles fan out from the origin).
/// </summary>
internal sealed class Shape
{
    /// <summary>
    /// Two degrees, so a half-turn sweep takes about 90 steps.
    /// </summary>
    private const float CurveStepRadians = MathF.PI / 90f;
    /// <summary>
    /// Roomy enough for every path: an ellipse has at most 256 points, a rounded outline 4 × 25 =
    /// 100 and a sweep about 181. Clipping writes at most two points per edge, 512 in all, and
    /// `ClipLinear` relies on that because it does not check the bound.
    /// </summary>
    private const int MaxPoints = 1024;
    private Vector2[] points = new Vector2[MaxPoints];
    private Vector2[] scratch = new Vector2[MaxPoints];

    public int Count { get; private set; }

    /// <summary>Triangles fan out from the origin rather than from the first point.</summary>
    public bool FromCentre { get; private set; }

    /// <summary>
    /// A view of the live buffer, not a copy; the next `Build` writes over or swaps what it shows.
    /// </summary>
    public ReadOnlySpan<Vector2> Points => points.AsSpan(0, Count);

    /// <summary>Triangles this shape is drawn with.</summary>
    public int TriangleCount => FromCentre ? Math.Max(0, Count - 1) : Math.Max(0, Count - 2);

    public void Build(in ShapeStyle style)
    {
        Count = 0;
        FromCentre = false;
        // An empty shape is left with no points. Stopping here also keeps `Boundary` from dividing
        // by a zero half size.
        if (style.Half.X <= 0f || style.Half.Y <= 0f || (style.Type == ImageType.Filled && style.Amount <= 0f))
        {
            return;
        }

        // A fill of 1 or more is the whole outline, so a sweep is always less than a full turn.
        var filled = style.Type == ImageType.Filled && style.Amount < 1f;
        if (filled && style.Method == FillMethod.Radial360)
        {
            BuildSweep(style);
            return;
        }

        BuildOutline(style);
        if (filled)
        {
            ClipLinear(style);
        }
    }

    /// <summary>The area of the built polygon (for checks of the geometry).</summary>
    public float Area()
    {
        var sum = 0f;
        var pts = Points;
        if (FromCentre)
        {
            // No closing edge is needed: the two sides that meet at the origin have a cross
            // product of zero.
            for (var i = 0; i + 1 < pts.Length; i++)
            {
                sum += Cross(pts[i], pts[i + 1]);
            }
        }
        else
        {
            for (var i = 0; i < pts.Length; i++)
            {
                // The modulo joins the last point to the first. For half size (2, 1) each edge
                // gives 4, the sum is 16 and the area 8, which is 4 × 2.
                sum += Cross(pts[i], pts[(i + 1) % pts.Length]);
            }
        }

        return MathF.Abs(sum) / 2f;
    }

    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    /// <summary>
    /// Capped at the shorter half side so that neighbouring corners cannot overlap: a radius of 50
    /// in half size (40, 20) becomes 20.
    /// </summary>
    private static float RadiusOf(in ShapeStyle style) => MathF.Min(style.CornerRadius, MathF.Min(style.Half.X, style.Half.Y));

    /// <summary>The angle (y down, so growing angles turn clockwise on screen) a radial fill starts from.</summary>
    private static float StartAngle(FillOrigin origin) => origin switch
    {
        FillOrigin.Right => 0f,
        FillOrigin.Top => -MathF.PI / 2f,
        FillOrigin.Left => MathF.PI,
        _ => MathF.PI / 2f,
    };

    private void Add(Vector2 point)
    {
        if (Count < points.Length)
        {
            points[Count++] = point;
        }
    }

    private void BuildOutline(in ShapeStyle style)
    {
        var h = style.Half;
        switch (style.Outline)
        {
            case Outline.Ellipse:
                // Bigger ellipses get more points: a longest half of 100 gives 75, 20 is raised to
                // 24 and 400 is held at 256.
                var steps = Math.Clamp((int)MathF.Ceiling(MathF.Max(h.X, h.Y) * 0.75f), 24, 256);
                for (var i = 0; i < steps; i++)
                {
                    var angle = i * (2f * MathF.PI / steps);
                    Add(new Vector2(h.X * MathF.Cos(angle), h.Y * MathF.Sin(angle)));
                }

                break;
            case Outline.Rounded when RadiusOf(style) > 0f:
                var r = RadiusOf(style);
                var segments = Math.Clamp((int)MathF.Ceiling(r / 2f), 3, 24);
                // The arcs run bottom right, bottom left, top left, top right. Each starts where a
                // straight side ends, so joining consecutive points draws the sides; another order
                // would cross the outline over itself.
                AddArc(new Vector2(h.X - r, h.Y - r), r, 0f, segments);
                AddArc(new Vector2(-h.X + r, h.Y - r), r, MathF.PI / 2f, segments);
                AddArc(new Vector2(-h.X + r, -h.Y + r), r, MathF.PI, segments);
                AddArc(new Vector2(h.X - r, -h.Y + r), r, 1.5f * MathF.PI, segments);
                break;
            default:
                Add(new Vector2(-h.X, -h.Y));
                Add(new Vector2(h.X, -h.Y));
                Add(new Vector2(h.X, h.Y));
                Add(new Vector2(-h.X, h.Y));
                break;
        }
    }

    private void AddArc(Vector2 centre, float radius, float from, int segments)
    {
        for (var i = 0; i <= segments; i++)
        {
            var angle = from + (i * (MathF.PI / 2f / segments));
            Add(centre + (radius * new Vector2(MathF.Cos(angle), MathF.Sin(angle))));
        }
    }

    /// <summary>Keeps the part of the convex outline on the filled side of the fill's edge.</summary>
    private void ClipLinear(in ShapeStyle style)
    {
        Vector2 normal;
        float limit;
        if (style.Method == FillMethod.Horizontal)
        {
            var fromRight = style.Origin == FillOrigin.Right;
            normal = fromRight ? -Vector2.UnitX : Vector2.UnitX;
            // With half width 50 and amount 0.25 the limit is -25. From the left that keeps x <=
            // -25; from the right the normal is flipped, so it keeps x >= 25.
            limit = -style.Half.X + (2f * style.Half.X * style.Amount);
        }
        else
        {
            var fromTop = style.Origin == FillOrigin.Top;
            normal = fromTop ? Vector2.UnitY : -Vector2.UnitY;
            limit = -style.Half.Y + (2f * style.Half.Y * style.Amount);
        }

        // Keep points p with dot(p, normal) <= limit (Sutherland–Hodgman against one edge).
        var kept = 0;
        for (var i = 0; i < Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % Count];
            var da = Vector2.Dot(a, normal) - limit;
            var db = Vector2.Dot(b, normal) - limit;
            // A point exactly on the edge is kept here, and the strict tests below then add no
            // second copy of it.
            if (da <= 0f)
            {
                scratch[kept++] = a;
            }

            if ((da < 0f && db > 0f) || (da > 0f && db < 0f))
            {
                // The signs differ, so the divisor is never zero. Distances of -25 and 75 cross a
                // quarter of the way from a to b.
                scratch[kept++] = Vector2.Lerp(a, b, da / (da - db));
            }
        }

        (points, scratch) = (scratch, points);
        // Fewer than three points enclose no area, so the shape becomes empty.
        Count = kept >= 3 ? kept : 0;
    }

    private void BuildSweep(in ShapeStyle style)
    {
        FromCentre = true;
        var start = StartAngle(style.Origin);
        var sweep = 2f * MathF.PI * style.Amount;
        var direction = style.Clockwise ? 1f : -1f;
        if (style.Outline == Outline.Rectangle)
        {
            // Straight edges need only the corners the sweep passes, in sweep order.
            Add(Boundary(style, start));
            Span<float> corners = stackalloc float[4];
            var cornerAngle = MathF.Atan2(style.Half.Y, style.Half.X);
            corners[0] = cornerAngle;
            corners[1] = MathF.PI - cornerAngle;
            corners[2] = MathF.PI + cornerAngle;
            corners[3] = (2f * MathF.PI) - cornerAngle;
            Span<float> passed = stackalloc float[4];
            var count = 0;
            foreach (var corner in corners)
            {
                // How far the sweep turns before it meets this corner. For half size (40, 30),
                // clockwise from the bottom, the corners lie at about 307, 53, 127 and 233
                // degrees; a half fill passes only the second and third, giving the left half.
                var delta = Wrap((corner - start) * direction);
                if (delta > 0f && delta < sweep)
                {
                    // Insertion sort by distance turned, since the corners are listed by angle and
                    // not from the sweep's start or in its direction.
                    var at = count++;
                    while (at > 0 && passed[at - 1] > delta)
                    {
                        passed[at] = passed[at - 1];
                        at--;
                    }

                    passed[at] = delta;
                }
            }

            for (var i = 0; i < count; i++)
            {
                Add(Boundary(style, start + (direction * passed[i])));
            }

            Add(Boundary(style, start + (direction * sweep)));
            return;
        }

        // Ellipses and rounded outlines are sampled at even angles, both ends included.
        var steps = Math.Max(1, (int)MathF.Ceiling(sweep / CurveStepRadians));
        for (var i = 0; i <= steps; i++)
        {
            Add(Boundary(style, start + (direction * sweep * i / steps)));
        }
    }

    private static float Wrap(float angle)
    {
        var full = 2f * MathF.PI;
        angle %= full;
        // The remainder keeps the sign of its input, so a negative angle is moved up by one turn:
        // -53 degrees becomes 307.
        return angle < 0f ? angle + full : angle;
    }

    /// <summary>Where a ray from the centre at <paramref name="angle"/> leaves the outline.</summary>
    private static Vector2 Boundary(in ShapeStyle style, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var h = style.Half;
        if (style.Outline == Outline.Ellipse)
        {
            // Dividing by this length puts the point on the ellipse: straight down with half
            // height 20 it is 1/20, so the point lies 20 away.
            var inverse = MathF.Sqrt((d.X * d.X / (h.X * h.X)) + (d.Y * d.Y / (h.Y * h.Y)));
            return d / inverse;
        }

        // A ray parallel to a pair of sides never reaches them, so the other pair decides.
        var tx = MathF.Abs(d.X) > 1e-6f ? h.X / MathF.Abs(d.X) : float.MaxValue;
        var ty = MathF.Abs(d.Y) > 1e-6f ? h.Y / MathF.Abs(d.Y) : float.MaxValue;
        var onRect = d * MathF.Min(tx, ty);
        var r = style.Outline == Outline.Rounded ? RadiusOf(style) : 0f;
        if (r <= 0f || MathF.Abs(onRect.X) <= h.X - r || MathF.Abs(onRect.Y) <= h.Y - r)
        {
            return onRect;
        }

        // The ray leaves through a rounded corner: intersect it with that corner's circle.
        var c = new Vector2(MathF.CopySign(h.X - r, onRect.X), MathF.CopySign(h.Y - r, onRect.Y));
        var b = Vector2.Dot(d, c);
        var disc = (b * b) - (c.LengthSquared() - (r * r));
        // The larger root is where the ray leaves the circle, not where it enters. The clamp stops
        // rounding from putting a negative number under the root.
        return d * (b + MathF.Sqrt(MathF.Max(0f, disc)));
    }
}

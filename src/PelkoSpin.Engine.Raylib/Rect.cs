using System.Numerics;

namespace PelkoSpin.Engine.Raylib;

/// <summary>An axis-aligned rectangle (in drawing units or logical pixels, as its user says).</summary>
internal readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;

    public float Bottom => Y + Height;

    /// <summary>The bounds of the rectangle of half size <paramref name="half"/> around a local origin, placed by <paramref name="world"/>.</summary>
    public static Rect Around(Matrix3x2 world, Vector2 half)
    {
        var a = Vector2.Transform(new Vector2(-half.X, -half.Y), world);
        var b = Vector2.Transform(new Vector2(half.X, -half.Y), world);
        var c = Vector2.Transform(new Vector2(half.X, half.Y), world);
        var d = Vector2.Transform(new Vector2(-half.X, half.Y), world);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    public Rect Intersect(Rect other)
    {
        var x = MathF.Max(X, other.X);
        var y = MathF.Max(Y, other.Y);
        var right = MathF.Min(Right, other.Right);
        var bottom = MathF.Min(Bottom, other.Bottom);
        return new Rect(x, y, MathF.Max(0f, right - x), MathF.Max(0f, bottom - y));
    }

    /// <summary>Whether <paramref name="other"/> lies wholly inside this rectangle.</summary>
    public bool Contains(Rect other)
        => other.X >= X && other.Y >= Y && other.Right <= Right && other.Bottom <= Bottom;

    /// <summary>Whether the two share some area (touching edges do not count).</summary>
    public bool Overlaps(Rect other)
        => other.X < Right && X < other.Right && other.Y < Bottom && Y < other.Bottom;

    /// <summary>Grown by <paramref name="by"/> on every side (shrunk when negative).</summary>
    public Rect Inflate(float by)
        => new(X - by, Y - by, MathF.Max(0f, Width + (2f * by)), MathF.Max(0f, Height + (2f * by)));
}

using System.Numerics;

namespace PelkoSpin.Engine;

/// <summary>A 2D shape on its object, in the object's local space; contacts are tested every fixed step.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; } = true;

    public Vector2 Offset { get; set; }

    internal int Id { get; } = Interlocked.Increment(ref nextId);

    private static int nextId;

    /// <summary>Writes the shape's world-space description into <paramref name="shape"/>.</summary>
    internal abstract void ComputeWorldShape(WorldShape shape);
}

/// <summary>A circle of <see cref="Radius"/> around the object's centre plus the offset.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 10f;

    internal override void ComputeWorldShape(WorldShape shape)
    {
        var matrix = Transform.LocalToWorld;
        shape.IsCircle = true;
        shape.Center = Vector2.Transform(Offset, matrix);
        var scale = Transform.WorldScale;
        shape.Radius = Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        shape.Count = 0;
    }
}

/// <summary>A convex polygon, given by its corners in order.</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private Vector2[] points = [];

    public IReadOnlyList<Vector2> Points => points;

    public void SetPoints(IReadOnlyList<Vector2> corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Count < 3)
        {
            throw new ArgumentException("A polygon needs at least three corners.", nameof(corners));
        }

        points = corners.ToArray();
    }

    internal override void ComputeWorldShape(WorldShape shape)
    {
        var matrix = Transform.LocalToWorld;
        shape.IsCircle = false;
        shape.EnsureCapacity(points.Length);
        for (var i = 0; i < points.Length; i++)
        {
            shape.Points[i] = Vector2.Transform(points[i] + Offset, matrix);
        }

        shape.Count = points.Length;
    }
}

/// <summary>A collider's shape in screen space, reused from step to step.</summary>
internal sealed class WorldShape
{
    public bool IsCircle;
    public Vector2 Center;
    public float Radius;
    public Vector2[] Points = new Vector2[8];
    public int Count;

    public void EnsureCapacity(int count)
    {
        if (Points.Length < count)
        {
            Points = new Vector2[count];
        }
    }
}

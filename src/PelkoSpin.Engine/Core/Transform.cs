using System.Numerics;

namespace PelkoSpin.Engine;

/// <summary>
/// Position, size, rotation and scale of an object. The position is the object's centre in its parent's
/// space, measured from the parent's centre (for a root object: from the screen's top-left corner), in
/// logical pixels with y pointing down. Rotation is in degrees, positive turning counter-clockwise on screen.
/// </summary>
public sealed class Transform
{
    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    public Vector2 LocalPosition { get; set; }

    public Vector2 Size { get; set; }

    public float LocalRotation { get; set; }

    public Vector2 LocalScale { get; set; } = Vector2.One;

    public Transform? Parent => GameObject.Parent?.Transform;

    /// <summary>The matrix from this object's local space (origin at its centre) to screen space.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var local = Matrix3x2.CreateScale(LocalScale)
                * Matrix3x2.CreateRotation(-LocalRotation * (MathF.PI / 180f))
                * Matrix3x2.CreateTranslation(LocalPosition);
            return Parent is { } parent ? local * parent.LocalToWorld : local;
        }
    }

    /// <summary>The object's centre on screen.</summary>
    public Vector2 WorldPosition => Vector2.Transform(Vector2.Zero, LocalToWorld);

    /// <summary>The sum of this object's and its parents' rotations, in degrees.</summary>
    public float WorldRotation => LocalRotation + (Parent?.WorldRotation ?? 0f);

    /// <summary>The product of this object's and its parents' scales.</summary>
    public Vector2 WorldScale => LocalScale * (Parent?.WorldScale ?? Vector2.One);

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public Vector2 InverseTransformPoint(Vector2 world)
        => Matrix3x2.Invert(LocalToWorld, out var inverse) ? Vector2.Transform(world, inverse) : new Vector2(float.NaN);

    /// <summary>Whether a screen point lies inside this object's (rotated, scaled) rectangle.</summary>
    public bool Contains(Vector2 world)
    {
        var p = InverseTransformPoint(world);
        return MathF.Abs(p.X) <= Size.X / 2f && MathF.Abs(p.Y) <= Size.Y / 2f;
    }

    /// <summary>
    /// Places the object by a rectangle given from its parent's top-left corner (for a root object, the
    /// screen's top-left corner).
    /// </summary>
    public void SetRect(float x, float y, float width, float height)
    {
        var offset = Parent is null ? Vector2.Zero : Parent.Size / 2f;
        Size = new Vector2(width, height);
        LocalPosition = new Vector2(x + (width / 2f), y + (height / 2f)) - offset;
    }

    /// <summary>Fills the parent's rectangle.</summary>
    public void Stretch()
    {
        var parentSize = Parent?.Size ?? GameObject.Scene.Game.ScreenSize;
        Size = parentSize;
        LocalPosition = Parent is null ? parentSize / 2f : Vector2.Zero;
    }

    /// <summary>The screen-space axis-aligned bounds of the rotated rectangle: x, y, width, height.</summary>
    public (float X, float Y, float Width, float Height) ScreenBounds()
    {
        var m = LocalToWorld;
        var hx = Size.X / 2f;
        var hy = Size.Y / 2f;
        var a = Vector2.Transform(new Vector2(-hx, -hy), m);
        var b = Vector2.Transform(new Vector2(hx, -hy), m);
        var c = Vector2.Transform(new Vector2(hx, hy), m);
        var d = Vector2.Transform(new Vector2(-hx, hy), m);
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return (minX, minY, maxX - minX, maxY - minY);
    }
}

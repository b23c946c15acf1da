/*
 * Finds overlapping collider pairs in the active scene and tells both objects when an overlap
 * starts or stops. Step gathers the active colliders with their world shapes, tests each pair
 * once, and compares the result with the contacts remembered from the step before. Callbacks run
 * only after all pairs are tested, exits before enters, so what a handler moves or destroys cannot
 * alter the overlaps found in that step. Circles are compared by distance, polygons by separating
 * axes, and mixed pairs by the polygon's nearest edge point.
 */
using System.Numerics;

namespace PelkoSpin.Engine;

/// <summary>
/// Tests trigger contacts each fixed step. A contact begins when two colliders of different objects start
/// to overlap, which calls OnTriggerEnter2D on the components of both objects; it ends when they part.
/// </summary>
public sealed class Physics2D
{
    private readonly Game game;
    private readonly List<Collider2D> colliders = new();
    /// <summary>
    /// Parallel to colliders: shapes[i] belongs to colliders[i]. The list only grows, so entries
    /// past colliders.Count are stale and must not be read.
    /// </summary>
    private readonly List<WorldShape> shapes = new();
    /// <summary>
    /// Keys of the pairs in contact, kept between steps; current holds only those seen in the
    /// running step.
    /// </summary>
    private readonly HashSet<long> contacts = new();
    private readonly HashSet<long> current = new();
    private readonly List<(Collider2D A, Collider2D B)> begun = new();
    private readonly List<(Collider2D A, Collider2D B)> ended = new();
    /// <summary>
    /// Holds the same keys as contacts, so an ended pair can still be named after its colliders
    /// have left the gathered list.
    /// </summary>
    private readonly Dictionary<long, (Collider2D A, Collider2D B)> pairs = new();

    internal Physics2D(Game game) => this.game = game;

    /// <summary>Whether two colliders overlap now.</summary>
    public static bool Overlaps(Collider2D a, Collider2D b)
    {
        var shapeA = new WorldShape();
        var shapeB = new WorldShape();
        a.ComputeWorldShape(shapeA);
        b.ComputeWorldShape(shapeB);
        return Overlaps(shapeA, shapeB);
    }

    internal void Step()
    {
        Gather();
        current.Clear();
        begun.Clear();
        ended.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            for (var j = i + 1; j < colliders.Count; j++)
            {
                var a = colliders[i];
                var b = colliders[j];
                // At least one of the two must be a trigger; the cheap checks come first so that
                // the shape test is often skipped.
                if (a.GameObject == b.GameObject || (!a.IsTrigger && !b.IsTrigger) || !Overlaps(shapes[i], shapes[j]))
                {
                    continue;
                }

                var key = Key(a, b);
                current.Add(key);
                // Add returns true only for a pair not yet in contact, so a lasting overlap is
                // announced once.
                if (contacts.Add(key))
                {
                    pairs[key] = (a, b);
                    begun.Add((a, b));
                }
            }
        }

        foreach (var key in contacts)
        {
            if (!current.Contains(key))
            {
                ended.Add(pairs[key]);
            }
        }

        // The contact is forgotten before its exit is announced, so a later overlap of the same
        // pair counts as new.
        foreach (var (a, b) in ended)
        {
            var key = Key(a, b);
            contacts.Remove(key);
            pairs.Remove(key);
            Notify(a, b, enter: false);
        }

        foreach (var (a, b) in begun)
        {
            Notify(a, b, enter: true);
        }
    }

    private static long Key(Collider2D a, Collider2D b)
    {
        // Ordering the ids gives a pair one key whichever collider comes first: ids 3 and 7 both
        // ways give 3 * 2^32 + 7 = 12884901895.
        var low = Math.Min(a.Id, b.Id);
        var high = Math.Max(a.Id, b.Id);
        return ((long)low << 32) | (uint)high;
    }

    private static bool Overlaps(WorldShape a, WorldShape b)
    {
        if (a.IsCircle && b.IsCircle)
        {
            var r = a.Radius + b.Radius;
            // Squared distances avoid a square root; shapes that just touch count as overlapping.
            return Vector2.DistanceSquared(a.Center, b.Center) <= r * r;
        }

        if (a.IsCircle)
        {
            return CirclePolygon(a, b);
        }

        if (b.IsCircle)
        {
            return CirclePolygon(b, a);
        }

        // Each call tries only the first shape's edge normals, so both orders are needed before an
        // overlap is certain.
        return !HasSeparatingAxis(a, b) && !HasSeparatingAxis(b, a);
    }

    private static bool HasSeparatingAxis(WorldShape a, WorldShape b)
    {
        for (var i = 0; i < a.Count; i++)
        {
            var edge = a.Points[(i + 1) % a.Count] - a.Points[i];
            // The normal is not scaled to unit length; both shapes are projected on the same axis,
            // so the comparison still holds.
            var axis = new Vector2(-edge.Y, edge.X);
            Project(a, axis, out var minA, out var maxA);
            Project(b, axis, out var minB, out var maxB);
            if (maxA < minB || maxB < minA)
            {
                return true;
            }
        }

        return false;
    }

    private static void Project(WorldShape shape, Vector2 axis, out float min, out float max)
    {
        min = float.MaxValue;
        max = float.MinValue;
        for (var i = 0; i < shape.Count; i++)
        {
            var d = Vector2.Dot(shape.Points[i], axis);
            min = MathF.Min(min, d);
            max = MathF.Max(max, d);
        }
    }

    private static bool CirclePolygon(WorldShape circle, WorldShape polygon)
    {
        // Needed for a small circle wholly inside the polygon, which may reach no edge.
        if (PointInConvex(circle.Center, polygon))
        {
            return true;
        }

        var r2 = circle.Radius * circle.Radius;
        for (var i = 0; i < polygon.Count; i++)
        {
            var p = polygon.Points[i];
            var q = polygon.Points[(i + 1) % polygon.Count];
            var pq = q - p;
            // t places the point of the edge nearest the centre, clamped to its ends. For p (0,0),
            // q (10,0) and centre (4,3), t is 40 / 100 = 0.4, the nearest point is (4,0) and a
            // radius of 3 just touches. The lower bound avoids dividing by zero when two corners
            // coincide.
            var t = Math.Clamp(Vector2.Dot(circle.Center - p, pq) / MathF.Max(pq.LengthSquared(), 1e-9f), 0f, 1f);
            if (Vector2.DistanceSquared(circle.Center, p + (t * pq)) <= r2)
            {
                return true;
            }
        }

        return false;
    }

    private static bool PointInConvex(Vector2 point, WorldShape polygon)
    {
        // The point is inside when it lies on the same side of all edges. The first non-zero side
        // sets the sign, so corners may run in either direction; zero means the point is on the
        // edge's line and decides nothing.
        var sign = 0;
        for (var i = 0; i < polygon.Count; i++)
        {
            var p = polygon.Points[i];
            var q = polygon.Points[(i + 1) % polygon.Count];
            var cross = ((q.X - p.X) * (point.Y - p.Y)) - ((q.Y - p.Y) * (point.X - p.X));
            var s = Math.Sign(cross);
            if (s == 0)
            {
                continue;
            }

            if (sign == 0)
            {
                sign = s;
            }
            else if (s != sign)
            {
                return false;
            }
        }

        return true;
    }

    private void Gather()
    {
        colliders.Clear();
        // When paused or without a scene the list stays empty, so Step then ends the contacts it
        // still remembers.
        if (game.Scenes.ActiveScene is { } scene && !game.IsPaused)
        {
            CollectColliders(scene);
        }

        while (shapes.Count < colliders.Count)
        {
            shapes.Add(new WorldShape());
        }

        for (var i = 0; i < colliders.Count; i++)
        {
            colliders[i].ComputeWorldShape(shapes[i]);
        }
    }

    private void CollectColliders(Scene scene)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            Collect(roots[i]);
        }
    }

    private void Collect(GameObject node)
    {
        // An inactive object hides its whole branch, children included.
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Collider2D { IsActiveAndEnabled: true } collider)
            {
                colliders.Add(collider);
            }
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            Collect(children[i]);
        }
    }

    private void Notify(Collider2D self, Collider2D other, bool enter)
    {
        Deliver(self.GameObject, other, enter);
        Deliver(other.GameObject, self, enter);
    }

    private void Deliver(GameObject target, Collider2D other, bool enter)
    {
        // An earlier callback in the same step may have destroyed this object; the other side of
        // the pair is still told.
        if (target.IsDestroyed)
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsActiveAndEnabled)
            {
                continue;
            }

            // Caught per component, so one failing handler does not keep the rest from being
            // called.
            try
            {
                if (enter)
                {
                    component.OnTriggerEnter2D(other);
                }
                else
                {
                    component.OnTriggerExit2D(other);
                }
            }
            catch (Exception exception)
            {
                game.ReportException(exception, $"{component.GetType().Name} trigger on '{target.Name}'");
            }
        }
    }
}

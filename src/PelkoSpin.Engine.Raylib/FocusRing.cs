using System.Numerics;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// The ring around the field that takes typing or the button that Enter presses, drawn only while a tap
/// would reach that control, in the control's own shape: an ellipse round a round control, a pill round a
/// pill, rounded corners round a rounded box; its two bands are those of <see cref="FocusRingLook"/>.
/// Built into reused buffers.
/// </summary>
internal sealed class FocusRing
{
    private const int CornerSegments = 8;
    private const int EllipseSegments = 64;
    private const int MaxPoints = EllipseSegments;
    private static readonly Color32 OuterColor = Painter.ToRgba(FocusRingLook.Outer);
    private static readonly Color32 InnerColor = Painter.ToRgba(FocusRingLook.Inner);
    private readonly Vector2[] inner = new Vector2[MaxPoints];
    private readonly Vector2[] outer = new Vector2[MaxPoints];

    /// <summary>The corner radius of the ring's inner edge round <paramref name="control"/>; a half side for an ellipse.</summary>
    internal static (float Radius, bool Ellipse) ShapeOf(Component control)
    {
        var half = control.Transform.Size / 2f;
        var shortest = MathF.Min(half.X, half.Y);
        if (control.GetComponent<Image>() is not { } image)
        {
            return (0f, false);
        }

        if (image.Sprite is { } sprite)
        {
            // A wide picture button is a pill; a squarer one (an icon) gets softly rounded corners.
            var wide = sprite.Width >= 1.5f * sprite.Height;
            return (wide ? shortest : shortest * 0.35f, false);
        }

        return image.Ellipse ? (0f, true) : (MathF.Min(image.CornerRadius, shortest), false);
    }

    public void Draw(Component control, Painter painter)
    {
        painter.Use(control.Transform.LocalToWorld);
        Band(control, painter, FocusRingLook.Gap, FocusRingLook.InnerWidth, InnerColor);
        Band(control, painter, FocusRingLook.Gap + FocusRingLook.InnerWidth, FocusRingLook.OuterWidth, OuterColor);
    }

    /// <summary>One band of the ring, <paramref name="from"/> pixels out from the control's edge and <paramref name="width"/> wide.</summary>
    private void Band(Component control, Painter painter, float from, float width, Color32 color)
    {
        var half = control.Transform.Size / 2f;
        var (radius, ellipse) = ShapeOf(control);
        int count;
        if (ellipse)
        {
            count = Ellipse(inner, half + new Vector2(from));
            Ellipse(outer, half + new Vector2(from + width));
        }
        else
        {
            count = Rounded(inner, half + new Vector2(from), radius > 0f ? radius + from : 0f);
            Rounded(outer, half + new Vector2(from + width), radius > 0f ? radius + from + width : 0f);
        }

        for (var i = 0; i < count; i++)
        {
            var next = (i + 1) % count;
            painter.Quad(inner[i], outer[i], outer[next], inner[next], color);
        }
    }

    private static int Ellipse(Vector2[] into, Vector2 half)
    {
        for (var i = 0; i < EllipseSegments; i++)
        {
            var angle = i * (2f * MathF.PI / EllipseSegments);
            into[i] = new Vector2(half.X * MathF.Cos(angle), half.Y * MathF.Sin(angle));
        }

        return EllipseSegments;
    }

    /// <summary>A rectangle with corners of <paramref name="radius"/> (0: sharp), the same number of points whatever the radius.</summary>
    private static int Rounded(Vector2[] into, Vector2 half, float radius)
    {
        var r = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var count = 0;
        Span<Vector2> centres = [new(half.X - r, half.Y - r), new(-half.X + r, half.Y - r), new(-half.X + r, -half.Y + r), new(half.X - r, -half.Y + r)];
        for (var corner = 0; corner < 4; corner++)
        {
            var from = corner * (MathF.PI / 2f);
            for (var i = 0; i <= CornerSegments; i++)
            {
                var angle = from + (i * (MathF.PI / 2f / CornerSegments));
                into[count++] = centres[corner] + (r * new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
            }
        }

        return count;
    }
}

using System.Numerics;
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Tests.Layout;

/// <summary>
/// What a screen shows, read from its draw lists as the renderer paints it: the visible graphics of the
/// scenes drawn, in order, pictures sampled pixel by pixel, plain shapes with their corners, edges and
/// fills, faded by their groups and tinted by their buttons; texts are not painted (they are thin).
/// </summary>
internal sealed class PaintedScreen
{
    /// <summary>What lies behind everything: the window's clear colour.</summary>
    public static readonly Color Behind = new(0f, 0f, 0f);

    private readonly List<PaintedItem> items = new();

    /// <summary>Reads the visible graphics of the scenes <paramref name="game"/> draws, in the order they are painted.</summary>
    public PaintedScreen(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        foreach (var scene in game.DrawnScenes())
        {
            items.AddRange(new DrawList().Update(scene).Where(item => DrawList.IsVisible(item) && item.Tint.A > 0f).Select(item => new PaintedItem(item)));
        }
    }

    public int Count => items.Count;

    /// <summary>The draw items, in the order they are painted.</summary>
    public IEnumerable<DrawItem> Items => items.Select(item => item.Item);

    public DrawItem this[int index] => items[index].Item;

    /// <summary>What item <paramref name="index"/> paints at a screen point (transparent where it paints nothing).</summary>
    public Color Paint(int index, Vector2 point) => items[index].At(point);

    /// <summary>The colour at <paramref name="point"/> once every item before <paramref name="end"/> is painted.</summary>
    public Color Under(int end, Vector2 point)
    {
        var color = Behind;
        for (var i = 0; i < end; i++)
        {
            if (items[i].Image is not null)
            {
                color = Blend(items[i].At(point), color);
            }
        }

        return color;
    }

    /// <summary>Half the size a picture is drawn at (kept to its aspect when asked, unless it is round), or the rectangle's half size.</summary>
    public static Vector2 DrawnHalf(Image image)
    {
        var half = image.Transform.Size / 2f;
        if (image.Sprite is not { } sprite || image.Ellipse || !image.PreserveAspect || half.Y <= 0f)
        {
            return half;
        }

        var aspect = sprite.Width / (float)sprite.Height;
        return half.X / half.Y > aspect ? new Vector2(half.Y * aspect, half.Y) : new Vector2(half.X, half.X / aspect);
    }

    /// <summary>The smallest half size of the picture's aspect that covers <paramref name="half"/>.</summary>
    private static Vector2 CoverAspect(Vector2 half, float aspect)
        => half.X / half.Y > aspect ? new Vector2(half.X, half.X / aspect) : new Vector2(half.Y * aspect, half.Y);

    /// <summary>Whether a local point lies inside a plain shape's outline shrunk by <paramref name="inset"/>.</summary>
    private static bool InOutline(Image image, Vector2 local, Vector2 half, float inset)
    {
        var h = half - new Vector2(inset);
        if (h.X <= 0f || h.Y <= 0f)
        {
            return false;
        }

        if (image.Ellipse)
        {
            return ((local.X * local.X) / (h.X * h.X)) + ((local.Y * local.Y) / (h.Y * h.Y)) <= 1f;
        }

        var r = MathF.Min(MathF.Max(0f, image.CornerRadius - inset), MathF.Min(h.X, h.Y));
        var dx = MathF.Abs(local.X) - (h.X - r);
        var dy = MathF.Abs(local.Y) - (h.Y - r);
        if (MathF.Abs(local.X) > h.X || MathF.Abs(local.Y) > h.Y)
        {
            return false;
        }

        return dx <= 0f || dy <= 0f || (dx * dx) + (dy * dy) <= r * r;
    }

    /// <summary>Whether a local point lies in the filled part of a partly filled image.</summary>
    private static bool InFill(Image image, Vector2 local, Vector2 half)
    {
        if (image.Type != ImageType.Filled || image.FillAmount >= 1f)
        {
            return true;
        }

        var amount = image.FillAmount;
        switch (image.FillMethod)
        {
            case FillMethod.Horizontal:
                var x = image.FillOrigin == FillOrigin.Right ? -local.X : local.X;
                return x <= -half.X + (2f * half.X * amount);
            case FillMethod.Vertical:
                var y = image.FillOrigin == FillOrigin.Top ? local.Y : -local.Y;
                return y <= -half.Y + (2f * half.Y * amount);
            default:
                var start = image.FillOrigin switch
                {
                    FillOrigin.Right => 0f,
                    FillOrigin.Top => -MathF.PI / 2f,
                    FillOrigin.Left => MathF.PI,
                    _ => MathF.PI / 2f,
                };
                var turn = (MathF.Atan2(local.Y, local.X) - start) * (image.FillClockwise ? 1f : -1f);
                var full = 2f * MathF.PI;
                turn %= full;
                return (turn < 0f ? turn + full : turn) <= full * amount;
        }
    }

    /// <summary>A colour painted over an opaque one, by the painted colour's opacity.</summary>
    public static Color Blend(Color over, Color under)
    {
        var a = Math.Clamp(over.A, 0f, 1f);
        return new Color((over.R * a) + (under.R * (1f - a)), (over.G * a) + (under.G * (1f - a)), (over.B * a) + (under.B * (1f - a)));
    }

    public static Color Mean(IEnumerable<Color> colors)
    {
        float r = 0f, g = 0f, b = 0f;
        var count = 0;
        foreach (var color in colors)
        {
            (r, g, b) = (r + color.R, g + color.G, b + color.B);
            count++;
        }

        return count == 0 ? Behind : new Color(r / count, g / count, b / count);
    }

    /// <summary>One draw item with what painting it needs worked out once: its transform's inverse, its drawn size, its bounds.</summary>
    private sealed class PaintedItem
    {
        private readonly Matrix3x2 toLocal;
        private readonly Transform? clip;
        private readonly Vector2 half;
        private readonly Vector2 pictureHalf;
        private readonly Vector2 min;
        private readonly Vector2 max;
        private readonly Color tint;

        public PaintedItem(DrawItem item)
        {
            Item = item;
            Image = item.Graphic as Image;
            var transform = item.Graphic.Transform;
            Matrix3x2.Invert(transform.LocalToWorld, out toLocal);
            clip = item.Clip;
            half = Image is { } image ? DrawnHalf(image) : transform.Size / 2f;
            pictureHalf = Image is { Ellipse: true, Sprite: { } sprite } ? CoverAspect(half, sprite.Width / (float)sprite.Height) : half;
            var (x, y, w, h) = transform.ScreenBounds();
            (min, max) = (new Vector2(x, y), new Vector2(x + w, y + h));
            tint = item.Tint;
        }

        public DrawItem Item { get; }

        public Image? Image { get; }

        /// <summary>What the item paints at a screen point (transparent where it paints nothing).</summary>
        public Color At(Vector2 point)
        {
            if (Image is not { } image || point.X < min.X || point.Y < min.Y || point.X > max.X || point.Y > max.Y || (clip is not null && !clip.Contains(point)))
            {
                return Color.Clear;
            }

            var local = Vector2.Transform(point, toLocal);
            if (MathF.Abs(local.X) > half.X || MathF.Abs(local.Y) > half.Y || !InFill(image, local, half))
            {
                return Color.Clear;
            }

            var color = image.Color.Multiply(tint);
            if (image.Sprite is { } sprite)
            {
                // A round picture is cut to its oval, which it covers keeping its aspect.
                if (image.Ellipse && !InOutline(image, local, half, 0f))
                {
                    return Color.Clear;
                }

                var px = Math.Clamp((int)((local.X + pictureHalf.X) / (2f * pictureHalf.X) * sprite.Width), 0, sprite.Width - 1);
                var py = Math.Clamp((int)((local.Y + pictureHalf.Y) / (2f * pictureHalf.Y) * sprite.Height), 0, sprite.Height - 1);
                var at = ((py * sprite.Width) + px) * 4;
                var pixels = sprite.Pixels;
                return new Color(pixels[at] / 255f, pixels[at + 1] / 255f, pixels[at + 2] / 255f, pixels[at + 3] / 255f).Multiply(color);
            }

            if (!InOutline(image, local, half, 0f))
            {
                return Color.Clear;
            }

            var border = image.BorderWidth;
            return image.Type == ImageType.Simple && border > 0f && image.BorderColor.A > 0f && !InOutline(image, local, half, border)
                ? image.BorderColor.Multiply(tint)
                : color;
        }
    }
}

using System.Numerics;
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Tests.Layout;

/// <summary>
/// Finds what does not stand out enough from what is behind it on a screen, read as it is painted
/// (<see cref="PaintedScreen"/>): a text under 4.5:1 (3:1 when large), a graphic marked
/// <see cref="Graphic.Meaningful"/> under 3:1 at its edges, and a focus ring whose bands both fall under
/// 3:1 against what is round it; and a control that shows neither a text nor a meaningful graphic, whose
/// look nothing would check. Graphics of a locked button and of a group in mid-fade are left out, as
/// inactive and passing states, and so is what lies under a modal's dim or under a full-screen cover.
/// </summary>
internal static class ScreenContrast
{
    public const double TextRatio = 4.5;
    public const double LargeTextRatio = 3.0;
    public const double GraphicRatio = 3.0;

    /// <summary>Samples across a graphic's longer side when its edges are looked for.</summary>
    private const int SamplesAcross = 48;

    /// <summary>How far in from its outline and out from it, as a share of its shorter side, a graphic's edge is looked for.</summary>
    private const float InwardShare = 0.08f;

    /// <summary>Every contrast problem of what <paramref name="game"/> shows now, each as one line naming the object.</summary>
    public static List<string> Problems(string state, Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var screen = new PaintedScreen(game);
        var problems = new List<string>();
        for (var i = FirstUncovered(screen, game.ScreenSize); i < screen.Count; i++)
        {
            var item = screen[i];
            if (item.Alpha < 0.99f || item.TintSource is { Interactable: false })
            {
                continue;
            }

            var problem = item.Graphic switch
            {
                Text text => CheckText(screen, i, text),
                Image { Meaningful: true } => CheckGraphic(screen, i),
                _ => null,
            };
            if (item.Graphic is Image && LastOfObject(screen, i) && item.Graphic.GetComponent<InputField>() is { IsActiveAndEnabled: true } field)
            {
                problem ??= CheckField(screen, i + 1, field);
            }

            if (problem is not null)
            {
                problems.Add($"{state}: {problem}");
            }
        }

        if (CheckFocusRing(screen, game) is { } ring)
        {
            problems.Add($"{state}: {ring}");
        }

        problems.AddRange(Unmarked(screen, game).Select(name => $"{state}: the control '{name}' shows no text and no graphic marked meaningful, so nothing checks that it can be seen"));
        return problems;
    }

    /// <summary>
    /// Controls a tap reaches that show neither a text nor a meaningful graphic: an icon button whose icon
    /// is not marked would pass every check unseen. Backdrops across the screen (tap outside to close) are
    /// left out.
    /// </summary>
    private static IEnumerable<string> Unmarked(PaintedScreen screen, Game game)
    {
        var shown = screen.Items.Select(item => item.Graphic).Where(g => g is Text { Content.Length: > 0 } or Image { Meaningful: true }).ToList();
        foreach (var button in screen.Items.Select(item => item.TintSource).OfType<Button>().Distinct())
        {
            var (_, _, w, h) = button.Transform.ScreenBounds();
            var backdrop = w >= game.ScreenSize.X - 1f && h >= game.ScreenSize.Y / 2f;
            if (!backdrop && button.Interactable && game.EventSystem.Reaches(button) && !shown.Any(g => g.GameObject.GetComponentInParent<Button>() == button))
            {
                yield return button.GameObject.Name;
            }
        }
    }

    /// <summary>The WCAG contrast ratio of two opaque colours, from 1 to 21.</summary>
    public static double Ratio(Color a, Color b)
    {
        static double Channel(float c) => c <= 0.03928 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
        static double Luminance(Color c) => (0.2126 * Channel(c.R)) + (0.7152 * Channel(c.G)) + (0.0722 * Channel(c.B));
        var (light, dark) = (Math.Max(Luminance(a), Luminance(b)), Math.Min(Luminance(a), Luminance(b)));
        return (light + 0.05) / (dark + 0.05);
    }

    /// <summary>
    /// Where what can be read starts: after the last layer across the whole screen that hides what is
    /// below it or dims it behind a modal (what lies under a popup's dim cannot be used until it goes).
    /// </summary>
    private static int FirstUncovered(PaintedScreen screen, Vector2 size)
    {
        for (var i = screen.Count - 1; i > 0; i--)
        {
            var item = screen[i];
            if (item.Graphic is not Image image)
            {
                continue;
            }

            var (x, y, w, h) = image.Transform.ScreenBounds();
            var across = x <= 0.5f && y <= 0.5f && x + w >= size.X - 0.5f && y + h >= size.Y - 0.5f;
            var alpha = image.Color.A * item.Tint.A;
            if (across && (DrawList.IsOpaqueCover(item) || (item.TakesTaps && alpha >= 0.3f)))
            {
                return i + 1;
            }
        }

        return 0;
    }

    private static bool LastOfObject(PaintedScreen screen, int i)
        => i + 1 == screen.Count || screen[i + 1].Graphic.GameObject != screen[i].Graphic.GameObject;

    /// <summary>
    /// A text against the mean of what is behind the middle of its rectangle; large text (24 px, or 18.7 px
    /// bold, not shrunk below that to fit) needs 3:1, other text 4.5:1.
    /// </summary>
    private static string? CheckText(PaintedScreen screen, int index, Text text)
    {
        var color = text.Color.Multiply(screen[index].Tint);
        if (text.Content.Trim().Length == 0 || color.A < 0.99f)
        {
            return null;
        }

        var large = text.FontSize >= 24f || (text.Bold && text.FontSize >= 18.66f);
        if (text.ShrinkToFit)
        {
            // A text that is shrunk to fit is large only while it fits at its size (about 0.6 em a character).
            var longest = text.Content.Split('\n').Max(line => line.Length);
            large &= longest * text.FontSize * 0.6f <= text.Transform.Size.X;
        }

        var needed = large ? LargeTextRatio : TextRatio;
        var ratio = Ratio(color, PaintedScreen.Mean(MiddleOf(text.Transform).Select(p => screen.Under(index, p))));
        return ratio < needed ? $"the text '{text.GameObject.Name}' reads at {ratio:0.00}:1 on what is behind it (needs {needed}:1)" : null;
    }

    /// <summary>What is typed into a field, and its placeholder, against the field's own background.</summary>
    private static string? CheckField(PaintedScreen screen, int end, InputField field)
    {
        var background = PaintedScreen.Mean(MiddleOf(field.Transform).Select(p => screen.Under(end, p)));
        foreach (var (what, color) in new[] { ("text", field.TextColor), ("placeholder", field.PlaceholderColor) })
        {
            var ratio = Ratio(color, background);
            if (ratio < TextRatio)
            {
                return $"the {what} of the field '{field.GameObject.Name}' reads at {ratio:0.00}:1 on the field (needs {TextRatio}:1)";
            }
        }

        return null;
    }

    /// <summary>
    /// A meaningful graphic against what is next to it: where it is painted (a picture's opaque pixels, a
    /// shape's inside) beside where it is not, all round its outline; half of the outline at least stands out.
    /// </summary>
    private static string? CheckGraphic(PaintedScreen screen, int index)
    {
        var image = (Image)screen[index].Graphic;
        var half = PaintedScreen.DrawnHalf(image);
        // Fine enough for a thin shape, and for a drawn edge to be what lies just inside the outline.
        var step = MathF.Min(MathF.Max(half.X, half.Y) * 2f / SamplesAcross, MathF.Min(half.X, half.Y) / 2f);
        if (image.Sprite is null && image.BorderWidth > 0f)
        {
            step = MathF.Min(step, image.BorderWidth);
        }

        if (step <= 0f)
        {
            return null;
        }

        // One ring of samples beyond the outline, so that a graphic that fills its rectangle has an outside too.
        var columns = (int)MathF.Ceiling(2f * half.X / step) + 3;
        var rows = (int)MathF.Ceiling(2f * half.Y / step) + 3;
        var shown = new Color[columns, rows];
        var inside = new bool[columns, rows];
        var world = image.Transform.LocalToWorld;

        // Inside is where the graphic covers (a picture's opaque pixels), however see-through the graphic is as a whole.
        var covered = 0.75f * image.Color.A * screen[index].Tint.A;
        for (var x = 0; x < columns; x++)
        {
            for (var y = 0; y < rows; y++)
            {
                var local = new Vector2(-half.X + ((x - 1f) * step), -half.Y + ((y - 1f) * step));
                var point = Vector2.Transform(local, world);
                var below = screen.Under(index, point);
                var own = screen.Paint(index, point);
                inside[x, y] = own.A >= covered;
                shown[x, y] = PaintedScreen.Blend(own, below);
            }
        }

        // Each point of the outline counts by the best contrast within a short way in from it and out from it,
        // so that neither a thin light rim round a dark picture on a light screen nor a soft shadow round it is
        // taken for the edge the eye sees.
        var depth = Math.Max(1, (int)MathF.Round(MathF.Min(half.X, half.Y) * 2f * InwardShare / step));
        var best = new List<double>();
        for (var x = 0; x < columns; x++)
        {
            for (var y = 0; y < rows; y++)
            {
                if (!inside[x, y])
                {
                    continue;
                }

                foreach (var (dx, dy) in new[] { (-1, 0), (1, 0), (0, -1), (0, 1) })
                {
                    var (ox, oy) = (x + dx, y + dy);
                    if (ox < 0 || oy < 0 || ox >= columns || oy >= rows || inside[ox, oy])
                    {
                        continue;
                    }

                    var ratio = 1.0;
                    for (var (ix, iy, k) = (x, y, 0); k < depth && ix >= 0 && iy >= 0 && ix < columns && iy < rows && inside[ix, iy]; (ix, iy, k) = (ix - dx, iy - dy, k + 1))
                    {
                        for (var (jx, jy, m) = (ox, oy, 0); m < depth && jx >= 0 && jy >= 0 && jx < columns && jy < rows && !inside[jx, jy]; (jx, jy, m) = (jx + dx, jy + dy, m + 1))
                        {
                            ratio = Math.Max(ratio, Ratio(shown[ix, iy], shown[jx, jy]));
                        }
                    }

                    best.Add(ratio);
                }
            }
        }

        if (best.Count == 0)
        {
            return null;
        }

        best.Sort();
        var median = best[best.Count / 2];
        return median < GraphicRatio
            ? $"the graphic '{image.GameObject.Name}' stands out at {median:0.00}:1 from what is next to it (needs {GraphicRatio}:1)"
            : null;
    }

    /// <summary>The focus ring, if one is drawn: one of its two bands stands out at 3:1 from what is round the ring.</summary>
    private static string? CheckFocusRing(PaintedScreen screen, Game game)
    {
        if (FocusRingLook.Target(game.EventSystem) is not { } control)
        {
            return null;
        }

        var half = control.Transform.Size / 2f;
        var reach = FocusRingLook.Reach + 1.5f;
        var around = new List<Color>();
        for (var k = 0; k < 32; k++)
        {
            var angle = k * MathF.PI / 16f;
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            var onEdge = direction * MathF.Min(half.X / MathF.Max(1e-4f, MathF.Abs(direction.X)), half.Y / MathF.Max(1e-4f, MathF.Abs(direction.Y)));
            var point = control.Transform.TransformPoint(onEdge + (direction * reach));
            if (point.X >= 0f && point.Y >= 0f && point.X < game.ScreenSize.X && point.Y < game.ScreenSize.Y)
            {
                around.Add(screen.Under(screen.Count, point));
            }
        }

        var backdrop = PaintedScreen.Mean(around);
        var ratio = Math.Max(Ratio(FocusRingLook.Outer, backdrop), Ratio(FocusRingLook.Inner, backdrop));
        return ratio < GraphicRatio
            ? $"the focus ring round '{control.GameObject.Name}' stands out at {ratio:0.00}:1 from what is round it (needs {GraphicRatio}:1)"
            : null;
    }

    /// <summary>A grid of points over the middle half of a rectangle, on screen.</summary>
    private static IEnumerable<Vector2> MiddleOf(Transform transform)
    {
        var half = transform.Size / 2f;
        for (var x = -2; x <= 2; x++)
        {
            for (var y = -1; y <= 1; y++)
            {
                yield return transform.TransformPoint(new Vector2(half.X * x / 4f, half.Y * y / 4f));
            }
        }
    }
}

/*
 * Draws labels and input fields in two steps: the text is broken into lines in one shared layout,
 * then those lines are painted glyph by glyph from a font atlas. Because the layout is overwritten
 * by each build, it must be built for a text right before that text is drawn or measured.
 * Positions are relative to the rectangle's centre with y growing downward, so the object's
 * transform is handed to the painter before anything is placed. Shrinking labels first go through
 * a search for a fitting font size, whose result is remembered per label.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace PelkoSpin.Engine.Raylib;

/// <summary>Lays out and draws labels and input fields in the real font, in their objects' (possibly rotated) rectangles.</summary>
internal sealed class TextPainter : ITextExtents, IDisposable
{
    /// <summary>
    /// Shrinking goes down in steps of 6% to half the label's own size: 20 is tried, then 18.8,
    /// then about 17.7, and so on to 10, which takes at most 12 trial layouts.
    /// </summary>
    private const float MinShrink = 0.5f;
    private const float ShrinkStep = 0.94f;
    private const float FieldLineSpacing = 1.15f;
    private readonly FontFace regular;
    private readonly FontFace bold;
    private readonly Painter painter;
    private readonly TextLayout layout = new();
    /// <summary>
    /// Keyed weakly by label, so a remembered size does not keep its label alive and goes away with
    /// it.
    /// </summary>
    private readonly ConditionalWeakTable<Text, FittedSize> fitted = new();

    public TextPainter(PreparedFonts fonts, Painter painter)
    {
        this.painter = painter;
        (regular, bold) = fonts.Take();
    }

    public void Draw(Text text, Color tint)
    {
        var content = text.Content;
        if (content.Length == 0)
        {
            return;
        }

        var transform = text.Transform;
        var size = transform.Size;
        var face = text.Bold ? bold : regular;
        var fontSize = text.ShrinkToFit ? FitSize(text, face, size) : text.FontSize;
        // Needed even after fitting: a remembered size leaves the layout holding some other text,
        // and a search may end with the layout of a larger size that did not fit.
        Build(text, face, fontSize, size);
        var alignment = (int)text.Alignment;
        painter.Use(transform.LocalToWorld);
        // The alignment value is row times 3 plus column: 5 gives column 2 (right) and row 1
        // (middle).
        DrawBlock(content, face, fontSize, text.LineSpacing, alignment % 3, alignment / 3, size / 2f, Vector2.Zero, PixelSizeOf(transform, fontSize), Painter.ToRgba(text.Color.Multiply(tint)));
    }

    /// <summary>
    /// Half the size of the area around the label's centre that its glyphs may cover: its rectangle, or its
    /// laid-out text where that runs past it, with room for glyphs that reach beyond their line.
    /// </summary>
    public Vector2 HalfExtent(Text text)
    {
        var half = text.Transform.Size / 2f;
        if (text.Content.Length == 0)
        {
            return half;
        }

        var face = text.Bold ? bold : regular;
        var fontSize = text.ShrinkToFit ? FitSize(text, face, text.Transform.Size) : text.FontSize;
        Build(text, face, fontSize, text.Transform.Size);
        var block = new Vector2(layout.Width, TextLayout.BlockHeight(layout.Lines.Count, fontSize, text.LineSpacing));
        // Text aligned to one edge runs past only the opposite one. With a half width of 50 and
        // text 130 wide, it reaches 130 - 50 = 80 from the centre, which also covers the 65 of
        // centred text.
        return Vector2.Max(half, block - half) + new Vector2(fontSize * 0.5f);
    }

    /// <summary>Draws a field's text (or its dimmed placeholder) left-aligned inside padding, and a blinking caret when focused.</summary>
    public void Draw(InputField field, Color tint, double realtime)
    {
        var transform = field.Transform;
        var half = transform.Size / 2f;
        var fontSize = field.FontSize;
        var padding = PaddingOf(field);
        var showPlaceholder = field.Text.Length == 0;
        var shown = showPlaceholder ? field.Placeholder : field.Text;
        var color = (showPlaceholder ? field.PlaceholderColor : field.TextColor).Multiply(tint);

        var inner = (2f * half.X) - (2f * padding);
        // No line limit is passed, so nothing is cut with an ellipsis and a single line may run
        // past the inner width.
        layout.Build(shown, regular, fontSize, inner, field.Multiline);

        // The caret follows what was typed, trailing spaces included; a long single line scrolls to keep it in view.
        var lastStart = layout.Lines.Count > 0 ? layout.Lines[^1].Start : 0;
        // Measured to the end of the text because a line's own width leaves out trailing spaces,
        // and the caret would stand still while spaces are typed.
        var caretX = showPlaceholder ? 0f : TextLayout.Measure(shown, lastStart, shown.Length, regular, fontSize);
        // With a caret at 250 and an inner width of 200, the text moves 50 to the left and the
        // caret lands on the inner right edge.
        var scroll = !field.Multiline && caretX > inner ? caretX - inner : 0f;
        var vertical = field.Multiline ? 0 : 1;
        var box = new Vector2(half.X - padding, field.Multiline ? half.Y - padding : half.Y);
        var shift = new Vector2(-scroll, 0f);
        painter.Use(transform.LocalToWorld);
        DrawBlock(shown, regular, fontSize, FieldLineSpacing, 0, vertical, box, shift, PixelSizeOf(transform, fontSize), Painter.ToRgba(color));

        // Lit for the first 0.55 of each second.
        if (field.IsFocused && realtime % 1.0 < 0.55)
        {
            var lines = showPlaceholder ? 1 : layout.Lines.Count;
            // Must match the top that DrawBlock computes for the same vertical mode, or the caret
            // leaves its line.
            var top = field.Multiline ? -box.Y : -TextLayout.BlockHeight(lines, fontSize, FieldLineSpacing) / 2f;
            var caret = new Vector2(-box.X + shift.X + caretX + 1f, top + ((lines - 1) * fontSize * FieldLineSpacing) + (fontSize * 0.1f));
            painter.Bar(caret, new Vector2(MathF.Max(1.5f, fontSize / 14f), fontSize * 0.8f), Painter.ToRgba(field.TextColor.Multiply(tint)));
        }
    }

    /// <summary>The space between a field's edge and its text.</summary>
    public static float PaddingOf(InputField field) => MathF.Min(12f, field.Transform.Size.X / 4f);

    public void Dispose()
    {
        regular.Dispose();
        bold.Dispose();
    }

    private static float PixelSizeOf(Transform transform, float fontSize)
    {
        var scale = transform.WorldScale;
        // The larger axis decides, so the atlas is chosen for the most magnified direction; a
        // mirrored object has a negative scale, hence the absolute values.
        return fontSize * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
    }

    private void DrawBlock(string content, FontFace face, float fontSize, float lineSpacing, int horizontal, int vertical, Vector2 box, Vector2 shift, float pixelSize, Color32 color)
    {
        if (color.A == 0)
        {
            return;
        }

        // The atlas follows the size on screen, while glyphs are scaled back to the font size: 24
        // from an atlas of base size 48 gives 0.5. Detail changes, the layout does not.
        ref readonly var atlas = ref face.AtlasFor(pixelSize * painter.DetailScale);
        var scale = fontSize / atlas.BaseSize;
        var lines = layout.Lines;
        var lineHeight = fontSize * lineSpacing;
        var blockHeight = TextLayout.BlockHeight(lines.Count, fontSize, lineSpacing);
        var top = vertical switch
        {
            0 => -box.Y,
            1 => -blockHeight / 2f,
            _ => box.Y - blockHeight,
        };

        for (var l = 0; l < lines.Count; l++)
        {
            var line = lines[l];
            var x = horizontal switch
            {
                0 => -box.X,
                1 => -line.Width / 2f,
                _ => box.X - line.Width,
            };
            var pen = new Vector2(x, top + (l * lineHeight)) + shift;
            for (var i = line.Start; i < line.Start + line.Length; i++)
            {
                var c = content[i];
                if (c != ' ')
                {
                    painter.Glyph(atlas, face.GlyphIndex(c), pen, scale, color);
                }

                // The same advance the layout measured with, so the pen ends where the line's
                // width says and alignment holds.
                pen.X += face.Advance(c) * fontSize;
            }

            // The ellipsis is not part of the content, but its advance is already counted in the
            // line's width.
            if (line.Ellipsis)
            {
                painter.Glyph(atlas, face.GlyphIndex(TextLayout.EllipsisCharacter), pen, scale, color);
            }
        }
    }

    /// <summary>Lays the text out; one that ends in an ellipsis stops at the lines its rectangle holds.</summary>
    private void Build(Text text, FontFace face, float fontSize, Vector2 size)
    {
        var maxLines = int.MaxValue;
        if (text.Ellipsis)
        {
            var spacing = fontSize * text.LineSpacing;
            // The inverse of BlockHeight: height 50, font size 20 and spacing 25 give 1 +
            // floor(1.2) = 2 lines. The 0.01 keeps a line that fits exactly from being lost to
            // rounding; a result below 1 is raised to 1 by the layout.
            maxLines = spacing > 0f ? 1 + (int)MathF.Floor(((size.Y - fontSize) / spacing) + 0.01f) : 1;
        }

        layout.Build(text.Content, face, fontSize, size.X, text.Wrap, maxLines);
    }

    private float FitSize(Text text, FontFace face, Vector2 size)
    {
        var box = fitted.GetOrCreateValue(text);
        // Content is compared by reference, which costs the same for long texts; an equal but new
        // string only causes another search.
        if (ReferenceEquals(box.Content, text.Content) && box.Size == size && box.FontSize == text.FontSize
            && box.Bold == text.Bold && box.Wrap == text.Wrap && box.LineSpacing == text.LineSpacing)
        {
            return box.Result;
        }

        var fontSize = text.FontSize;
        var smallest = text.FontSize * MinShrink;
        while (fontSize > smallest)
        {
            Build(text, face, fontSize, size);
            // A truncated layout has been cut to its bounds, so its measurements alone would pass
            // as fitting.
            var fits = !layout.Truncated && layout.Width <= size.X + 0.5f
                && TextLayout.BlockHeight(layout.Lines.Count, fontSize, text.LineSpacing) <= size.Y + 0.5f;
            if (fits)
            {
                break;
            }

            fontSize = MathF.Max(smallest, fontSize * ShrinkStep);
            // The smallest size is accepted without a trial, so text at that size may still
            // overflow.
            if (fontSize == smallest)
            {
                break;
            }
        }

        box.Content = text.Content;
        box.Size = size;
        box.FontSize = text.FontSize;
        box.Bold = text.Bold;
        box.Wrap = text.Wrap;
        box.LineSpacing = text.LineSpacing;
        box.Result = fontSize;
        return fontSize;
    }

    /// <summary>The size a shrinking label was last fitted at, and what it was fitted for.</summary>
    private sealed class FittedSize
    {
        /// <summary>
        /// Null until the first fit, so a new entry matches no label's content.
        /// </summary>
        public string? Content { get; set; }

        public Vector2 Size { get; set; }

        public float FontSize { get; set; }

        public bool Bold { get; set; }

        public bool Wrap { get; set; }

        public float LineSpacing { get; set; }

        public float Result { get; set; }
    }
}

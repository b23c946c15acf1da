using System.Numerics;
using System.Runtime.CompilerServices;

namespace PelkoSpin.Engine.Raylib;

/// <summary>Lays out and draws labels and input fields in the real font, in their objects' (possibly rotated) rectangles.</summary>
internal sealed class TextPainter : IDisposable
{
    private const float MinShrink = 0.5f;
    private const float ShrinkStep = 0.94f;
    private readonly FontFace regular;
    private readonly FontFace bold;
    private readonly Painter painter;
    private readonly TextLayout layout = new();
    private readonly ConditionalWeakTable<Text, FittedSize> fitted = new();

    public TextPainter(ContentStore content, Painter painter)
    {
        this.painter = painter;
        regular = new FontFace(content.ReadBytes("fonts/OpenSans-Regular.ttf"));
        try
        {
            bold = new FontFace(content.ReadBytes("fonts/OpenSans-Bold.ttf"));
        }
        catch
        {
            regular.Dispose();
            throw;
        }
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
        layout.Build(content, face, fontSize, size.X, text.Wrap);
        var alignment = (int)text.Alignment;
        painter.Use(transform.LocalToWorld);
        DrawBlock(content, face, fontSize, text.LineSpacing, alignment % 3, alignment / 3, size / 2f, Vector2.Zero, PixelSizeOf(transform, fontSize), Painter.ToRgba(text.Color.Multiply(tint)));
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
        var color = field.TextColor.Multiply(tint);
        if (showPlaceholder)
        {
            color = color.WithAlpha(color.A * 0.5f);
        }

        var inner = (2f * half.X) - (2f * padding);
        layout.Build(shown, regular, fontSize, inner, field.Multiline);
        var vertical = field.Multiline ? 0 : 1;
        var scroll = !field.Multiline && !showPlaceholder && layout.Width > inner ? layout.Width - inner : 0f;
        var box = new Vector2(half.X - padding, field.Multiline ? half.Y - padding : half.Y);
        var shift = new Vector2(-scroll, 0f);
        painter.Use(transform.LocalToWorld);
        var pixelSize = PixelSizeOf(transform, fontSize);
        DrawBlock(shown, regular, fontSize, 1.15f, 0, vertical, box, shift, pixelSize, Painter.ToRgba(color));

        if (field.IsFocused && realtime % 1.0 < 0.55)
        {
            DrawCaret(field, showPlaceholder, box, shift, fontSize, Painter.ToRgba(field.TextColor.Multiply(tint)));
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
        return fontSize * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
    }

    private void DrawCaret(InputField field, bool empty, Vector2 box, Vector2 shift, float fontSize, Color32 color)
    {
        var lines = layout.Lines;
        var lineHeight = fontSize * 1.15f;
        var count = empty ? 1 : lines.Count;
        var blockHeight = TextLayout.BlockHeight(count, fontSize, 1.15f);
        var top = field.Multiline ? -box.Y : -blockHeight / 2f;
        var lastWidth = empty || lines.Count == 0 ? 0f : lines[^1].Width;
        var x = -box.X + shift.X + lastWidth + 1f;
        var y = top + ((count - 1) * lineHeight) + (fontSize * 0.1f);
        painter.Bar(new Vector2(x, y), new Vector2(MathF.Max(1.5f, fontSize / 14f), fontSize * 0.8f), color);
    }

    private void DrawBlock(string content, FontFace face, float fontSize, float lineSpacing, int horizontal, int vertical, Vector2 box, Vector2 shift, float pixelSize, Color32 color)
    {
        if (color.A == 0)
        {
            return;
        }

        ref readonly var atlas = ref face.AtlasFor(pixelSize * painter.PixelScale);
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

                pen.X += face.Advance(c) * fontSize;
            }
        }
    }

    private float FitSize(Text text, FontFace face, Vector2 size)
    {
        var box = fitted.GetOrCreateValue(text);
        if (ReferenceEquals(box.Content, text.Content) && box.Size == size && box.FontSize == text.FontSize
            && box.Bold == text.Bold && box.Wrap == text.Wrap && box.LineSpacing == text.LineSpacing)
        {
            return box.Result;
        }

        var fontSize = text.FontSize;
        var smallest = text.FontSize * MinShrink;
        while (fontSize > smallest)
        {
            layout.Build(text.Content, face, fontSize, size.X, text.Wrap);
            var fits = layout.Width <= size.X + 0.5f
                && TextLayout.BlockHeight(layout.Lines.Count, fontSize, text.LineSpacing) <= size.Y + 0.5f;
            if (fits)
            {
                break;
            }

            fontSize = MathF.Max(smallest, fontSize * ShrinkStep);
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
        public string? Content { get; set; }

        public Vector2 Size { get; set; }

        public float FontSize { get; set; }

        public bool Bold { get; set; }

        public bool Wrap { get; set; }

        public float LineSpacing { get; set; }

        public float Result { get; set; }
    }
}

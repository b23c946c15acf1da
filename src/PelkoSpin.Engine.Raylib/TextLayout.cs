namespace PelkoSpin.Engine.Raylib;

/// <summary>Advance widths of a font's characters.</summary>
internal interface IGlyphMetrics
{
    /// <summary>How far the pen moves after <paramref name="character"/> at a font size of 1 pixel.</summary>
    float Advance(char character);
}

/// <summary>One laid-out line: a range of the text and its width in pixels.</summary>
internal readonly record struct TextLine(int Start, int Length, float Width);

/// <summary>
/// Breaks a text into lines at "\n" and, when wrapping, at spaces before a line would pass the width (a
/// word longer than a line is broken between characters). Reuses its line buffer.
/// </summary>
internal sealed class TextLayout
{
    private readonly List<TextLine> lines = new();

    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>The widest line, in pixels.</summary>
    public float Width { get; private set; }

    /// <summary>The height of the laid-out block: the first line at full size, then one spacing per line.</summary>
    public static float BlockHeight(int lineCount, float fontSize, float lineSpacing)
        => lineCount <= 0 ? 0f : fontSize + ((lineCount - 1) * fontSize * lineSpacing);

    public void Build(string text, IGlyphMetrics metrics, float fontSize, float maxWidth, bool wrap)
    {
        lines.Clear();
        Width = 0f;
        var limit = wrap && maxWidth > 0f ? maxWidth : float.PositiveInfinity;
        var paragraphStart = 0;
        for (var i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                BreakParagraph(text, paragraphStart, i, metrics, fontSize, limit);
                paragraphStart = i + 1;
            }
        }
    }

    private void BreakParagraph(string text, int start, int end, IGlyphMetrics metrics, float size, float limit)
    {
        var lineStart = start;
        var width = 0f;
        var lastSpace = -1;
        for (var i = start; i < end; i++)
        {
            var c = text[i];
            var advance = metrics.Advance(c) * size;
            if (c == ' ')
            {
                lastSpace = i;
                width += advance;
                continue;
            }

            if (width + advance > limit && i > lineStart)
            {
                var breakAt = lastSpace >= lineStart ? lastSpace : i;
                Emit(text, lineStart, breakAt, metrics, size);
                lineStart = breakAt;
                while (lineStart < end && text[lineStart] == ' ')
                {
                    lineStart++;
                }

                lastSpace = -1;
                width = Measure(text, lineStart, i, metrics, size);
            }

            width += advance;
        }

        Emit(text, lineStart, end, metrics, size);
    }

    private void Emit(string text, int start, int end, IGlyphMetrics metrics, float size)
    {
        // Spaces at the end of a line take no room.
        while (end > start && (text[end - 1] == ' ' || text[end - 1] == '\r'))
        {
            end--;
        }

        var width = Measure(text, start, end, metrics, size);
        lines.Add(new TextLine(start, end - start, width));
        Width = MathF.Max(Width, width);
    }

    public static float Measure(string text, int start, int end, IGlyphMetrics metrics, float size)
    {
        var width = 0f;
        for (var i = start; i < end; i++)
        {
            width += metrics.Advance(text[i]) * size;
        }

        return width;
    }
}

namespace PelkoSpin.Engine.Raylib;

/// <summary>Advance widths of a font's characters.</summary>
internal interface IGlyphMetrics
{
    /// <summary>How far the pen moves after <paramref name="character"/> at a font size of 1 pixel.</summary>
    float Advance(char character);
}

/// <summary>One laid-out line: a range of the text and its width in pixels (with the ellipsis that ends a cut block).</summary>
internal readonly record struct TextLine(int Start, int Length, float Width, bool Ellipsis = false);

/// <summary>
/// Breaks a text into lines at "\n" and, when wrapping, at spaces before a line would pass the width (a
/// word longer than a line is broken between characters). A block bounded to a number of lines stops
/// there and ends in an ellipsis when the text goes on, and a bounded line that does not wrap is cut at the
/// width the same way, so its cost follows what is shown, not the whole text. Reuses its line buffer.
/// </summary>
internal sealed class TextLayout
{
    public const char EllipsisCharacter = '\u2026';
    private readonly List<TextLine> lines = new();
    private bool bounded;
    private bool stopped;

    public IReadOnlyList<TextLine> Lines => lines;

    /// <summary>The text went on past the last line, which ends in an ellipsis.</summary>
    public bool Truncated => lines.Count > 0 && lines[^1].Ellipsis;

    /// <summary>The widest line, in pixels.</summary>
    public float Width { get; private set; }

    /// <summary>The height of the laid-out block: the first line at full size, then one spacing per line.</summary>
    public static float BlockHeight(int lineCount, float fontSize, float lineSpacing)
        => lineCount <= 0 ? 0f : fontSize + ((lineCount - 1) * fontSize * lineSpacing);

    /// <summary>Lays out the whole text, however many lines it takes.</summary>
    public void Build(string text, IGlyphMetrics metrics, float fontSize, float maxWidth, bool wrap)
        => Build(text, metrics, fontSize, maxWidth, wrap, int.MaxValue);

    /// <summary>Lays out at most <paramref name="maxLines"/> lines within <paramref name="maxWidth"/>; a cut ends in an ellipsis.</summary>
    public void Build(string text, IGlyphMetrics metrics, float fontSize, float maxWidth, bool wrap, int maxLines)
    {
        lines.Clear();
        Width = 0f;
        bounded = maxLines != int.MaxValue && maxWidth > 0f;
        stopped = false;
        maxLines = Math.Max(1, maxLines);
        var limit = wrap && maxWidth > 0f ? maxWidth : float.PositiveInfinity;
        var cut = bounded ? maxWidth : float.PositiveInfinity;
        var paragraphStart = 0;
        while (!stopped)
        {
            var end = text.IndexOf('\n', paragraphStart);
            end = end < 0 ? text.Length : end;
            BreakParagraph(text, paragraphStart, end, metrics, fontSize, limit, cut, maxLines);
            if (end == text.Length)
            {
                break;
            }

            paragraphStart = end + 1;
            if (lines.Count >= maxLines)
            {
                // More text follows the last line that fits.
                EndWithEllipsis(text, metrics, fontSize, maxWidth);
            }
        }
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

    private void BreakParagraph(string text, int start, int end, IGlyphMetrics metrics, float size, float limit, float cut, int maxLines)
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
                if (lines.Count >= maxLines)
                {
                    EndWithEllipsis(text, metrics, size, limit);
                    return;
                }

                lineStart = breakAt;
                while (lineStart < end && text[lineStart] == ' ')
                {
                    lineStart++;
                }

                lastSpace = -1;
                width = Measure(text, lineStart, i, metrics, size);
            }
            else if (width + advance > cut && i > lineStart)
            {
                // A bounded line that does not wrap: cut here, the rest of the paragraph is not shown.
                Emit(text, lineStart, i, metrics, size);
                EndWithEllipsis(text, metrics, size, cut);
                return;
            }

            width += advance;
        }

        Emit(text, lineStart, end, metrics, size);
    }

    /// <summary>Stops the layout and shortens the last line until it and the ellipsis fit the width.</summary>
    private void EndWithEllipsis(string text, IGlyphMetrics metrics, float size, float maxWidth)
    {
        stopped = true;
        if (!bounded || lines.Count == 0)
        {
            return;
        }

        var last = lines[^1];
        var room = maxWidth - (metrics.Advance(EllipsisCharacter) * size);
        var end = last.Start + last.Length;
        var width = last.Width;
        while (end > last.Start && (width > room || text[end - 1] == ' '))
        {
            end--;
            width -= metrics.Advance(text[end]) * size;
        }

        lines[^1] = new TextLine(last.Start, end - last.Start, width + (metrics.Advance(EllipsisCharacter) * size), Ellipsis: true);
        Width = 0f;
        foreach (var line in lines)
        {
            Width = MathF.Max(Width, line.Width);
        }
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
}

namespace PelkoSpin.Engine.Raylib.Tests;

public sealed class TextLayoutTests
{
    /// <summary>Every character is one pixel wide per pixel of font size, so widths count characters.</summary>
    private sealed class Monospace : IGlyphMetrics
    {
        public float Advance(char character) => character == '\n' ? 0f : 1f;
    }

    [Theory]
    [InlineData("Spin and win", 100f, true, new[] { "Spin and win" })]
    [InlineData("Spin and win", 8f, true, new[] { "Spin and", "win" })]
    [InlineData("Spin and win", 4f, true, new[] { "Spin", "and", "win" })]
    [InlineData("Spin and win", 4f, false, new[] { "Spin and win" })]
    [InlineData("Daily\nreward", 100f, true, new[] { "Daily", "reward" })]
    [InlineData("a\n\nb", 100f, true, new[] { "a", "", "b" })]
    [InlineData("Congratulations", 6f, true, new[] { "Congra", "tulati", "ons" })]
    [InlineData("ab   cd", 3f, true, new[] { "ab", "cd" })]
    [InlineData("", 10f, true, new[] { "" })]
    public void Lines_break_at_newlines_and_wrap_at_spaces(string text, float width, bool wrap, string[] expected)
    {
        var layout = new TextLayout();
        layout.Build(text, new Monospace(), 1f, width, wrap);

        Assert.Equal(expected, layout.Lines.Select(line => text.Substring(line.Start, line.Length)).ToArray());
        Assert.All(layout.Lines, line => Assert.Equal(line.Length, line.Width));
    }

    [Fact]
    public void Widths_scale_with_the_font_size()
    {
        var layout = new TextLayout();
        layout.Build("Spin\nWin it", new Monospace(), 20f, 1000f, wrap: true);

        Assert.Equal(120f, layout.Width);
        Assert.Equal(20f + (20f * 1.15f), TextLayout.BlockHeight(layout.Lines.Count, 20f, 1.15f), 3);
    }
}

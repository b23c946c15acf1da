/*
 * Checks how TextLayout breaks, measures and shortens text without a real font: stub IGlyphMetrics
 * classes give characters a width of one unit, so the expected widths can be counted by hand.
 * Build fills a layout, which is then read through Lines. A line holds a Start and Length into the
 * text given to Build, so the tests cut the strings out of that same text.
 */
namespace PelkoSpin.Engine.Raylib.Tests;

public sealed class TextLayoutTests
{
    /// <summary>Every character is one pixel wide per pixel of font size, so widths count characters.</summary>
    private sealed class Monospace : IGlyphMetrics
    {
        public float Advance(char character) => character == '\n' ? 0f : 1f;
    }

    /// <summary>
    /// Width 8 holds "Spin and" exactly, and the spaces at a break belong to neither line. A word
    /// too long for the width is cut every 6 characters, and an empty text still gives one empty
    /// line.
    /// </summary>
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

        // The widest line counts: "Win it" has 6 characters, 6 * 20 = 120.
        Assert.Equal(120f, layout.Width);
        // The first line takes 20 and a further one 20 * 1.15 = 23, so two lines are 43 high.
        Assert.Equal(20f + (20f * 1.15f), TextLayout.BlockHeight(layout.Lines.Count, 20f, 1.15f), 3);
    }

    /// <summary>
    /// The ellipsis needs room too: unwrapped, 11 characters and the mark fill the 12. Wrapped,
    /// "Grace Brewster" would need 14, so the line ends after "Grace". Text that ends on the last
    /// allowed line gets no mark.
    /// </summary>
    [Theory]
    [InlineData("Grace Hopper", 20f, 1, false, new[] { "Grace Hopper" })]
    [InlineData("Grace Brewster Murray Hopper", 12f, 1, true, new[] { "Grace…" })]
    [InlineData("Grace Brewster Murray Hopper", 12f, 2, true, new[] { "Grace", "Brewster…" })]
    [InlineData("Grace Brewster Murray Hopper", 12f, 1, false, new[] { "Grace Brews…" })]
    [InlineData("one\ntwo\nthree", 20f, 2, true, new[] { "one", "two…" })]
    [InlineData("one\ntwo", 20f, 2, true, new[] { "one", "two" })]
    public void A_bounded_block_stops_at_its_lines_and_ends_in_an_ellipsis_when_the_text_goes_on(string text, float width, int maxLines, bool wrap, string[] expected)
    {
        var layout = new TextLayout();
        layout.Build(text, new Monospace(), 1f, width, wrap, maxLines);

        Assert.Equal(expected, layout.Lines.Select(line => text.Substring(line.Start, line.Length) + (line.Ellipsis ? "…" : "")).ToArray());
        Assert.All(layout.Lines, line => Assert.True(line.Width <= width, $"a line of {line.Width} in {width}"));
        Assert.Equal(expected[^1].EndsWith('…'), layout.Truncated);
    }

    [Fact]
    public void A_million_character_name_is_cut_after_what_fits_without_measuring_the_rest()
    {
        var counting = new CountingMetrics();
        var name = new string('W', 1_000_000);
        var layout = new TextLayout();

        layout.Build(name, counting, 1f, 40f, wrap: false, maxLines: 1);

        // Width 40 holds 39 characters and the ellipsis.
        Assert.Equal(39, layout.Lines.Single().Length);
        Assert.True(layout.Truncated);
        // Counting calls instead of time keeps the check independent of the machine; measuring the
        // whole name would take a million.
        Assert.True(counting.Calls < 200, $"{counting.Calls} characters were measured");
    }

    private sealed class CountingMetrics : IGlyphMetrics
    {
        public int Calls { get; private set; }

        public float Advance(char character)
        {
            Calls++;
            return 1f;
        }
    }
}

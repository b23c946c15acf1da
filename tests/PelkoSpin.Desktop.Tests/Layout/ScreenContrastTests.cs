/*
 * Builds tiny screens in code and checks which objects ScreenContrast reports on them. Each test
 * gets a fresh Game and a plain 540x960 backdrop from Screen, then hangs shapes, pictures or
 * labels on it with the Shape, Picture and Label helpers. Problems steps one frame and returns the
 * report lines, and the tests search these for the object's name in single quotes, so names must
 * differ within a screen. Shape and Picture leave Meaningful alone, so a test that wants a graphic
 * judged sets it before calling Problems.
 */
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Tests.Layout;

/// <summary>Small screens that show the contrast check finds what stands out too little, and only that.</summary>
public sealed class ScreenContrastTests
{
    /// <summary>
    /// So near to white, at about 1.06:1, that a white field on it has no edge of its own to be
    /// seen by.
    /// </summary>
    private static readonly Color Paper = Color.FromHex("#FFF8EC");

    /// <summary>
    /// The two mid greys close in on the limit from both sides: on white #999999 gives about 2.85:1
    /// and #949494 about 3.03:1. A change to the luminance formula or to the edge sampling shows up
    /// here first.
    /// </summary>
    public static TheoryData<string, string, bool> Shapes => new()
    {
        // name, colour of a meaningful dot on white, whether it is reported
        { "a pale grey dot", "#DDDDDD", true },
        { "an empty star's pale lilac", "#C9B8EE", true },
        { "a mid grey just under 3:1", "#999999", true },
        { "a grey at 3:1", "#949494", false },
        { "a deep purple", "#5B2A9E", false },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_meaningful_shape_is_reported_when_it_stands_out_from_white_at_under_3_to_1(string name, string color, bool reported)
    {
        var (game, screen) = Screen(Color.White);
        var dot = Shape(screen, "Dot", 200, 200, 24, 24, Color.FromHex(color));
        dot.Ellipse = true;
        dot.Meaningful = true;

        // The message lists every problem line, as a wrong result may come from another object
        // than the dot.
        Assert.True(reported == Problems(game).Any(p => p.Contains("'Dot'", StringComparison.Ordinal)), name + ": " + string.Join('\n', Problems(game)));
    }

    /// <summary>
    /// Over white the same purple mixes to about 1.9:1 at 0.4 alpha and about 5.9:1 at 0.9.
    /// Coverage is measured relative to the graphic's own alpha, so the faint bar still counts as
    /// painted and is judged instead of skipped.
    /// </summary>
    [Fact]
    public void A_see_through_mark_is_judged_by_how_it_shows_over_what_is_behind_it()
    {
        var (game, screen) = Screen(Color.White);
        var faint = Shape(screen, "FaintHandle", 240, 100, 60, 6, Color.FromHex("#5B4C7A").WithAlpha(0.4f), corner: 3f);
        var firm = Shape(screen, "FirmHandle", 240, 200, 60, 6, Color.FromHex("#5B4C7A").WithAlpha(0.9f), corner: 3f);
        faint.Meaningful = firm.Meaningful = true;

        var problems = Problems(game);

        Assert.Contains(problems, p => p.Contains("'FaintHandle'", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("'FirmHandle'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The button sits on the badge and the icon is its child, so the icon counts for the button
    /// through GetComponentInParent.
    /// </summary>
    [Fact]
    public void An_icon_button_whose_icon_is_not_marked_is_reported_until_it_is()
    {
        var (game, screen) = Screen(Color.White);
        var badge = Shape(screen, "ShareBadge", 200, 200, 56, 56, Color.FromHex("#1F66E0"), corner: 28f);
        badge.GameObject.AddComponent<Button>();
        var icon = Picture(badge.GameObject, "ShareIcon", 10, 10, 36, 36, Ring(Color.White));

        Assert.Contains(Problems(game), p => p.Contains("'ShareBadge' shows no text", StringComparison.Ordinal));

        // An empty report needs two things: the button now has a marked graphic, and the icon
        // itself passes, white on this blue being about 5.2:1.
        icon.Meaningful = true;
        Assert.Empty(Problems(game));
    }

    [Fact]
    public void A_pale_shape_that_decorates_is_not_reported()
    {
        var (game, screen) = Screen(Color.White);
        Shape(screen, "Glow", 100, 100, 200, 80, Color.FromHex("#F2EEF8"), corner: 40f);

        Assert.Empty(Problems(game));
    }

    /// <summary>
    /// One ring texture serves both cases, so only the surroundings decide: about 1.8:1 on the
    /// white screen and about 8.4:1 on the dark card. The card is not marked, so it is background
    /// only.
    /// </summary>
    [Fact]
    public void A_picture_is_judged_by_its_painted_edge_against_what_is_behind_it()
    {
        // A pale ring round a transparent middle, as an empty rating star is drawn.
        var ring = Ring(new Color(0.79f, 0.72f, 0.93f));
        var (game, screen) = Screen(Color.White);
        var onWhite = Picture(screen, "RingOnWhite", 40, 40, 80, 80, ring);
        var dark = Shape(screen, "DarkCard", 200, 20, 140, 140, Color.FromHex("#2E1260"));
        var onDark = Picture(dark.GameObject, "RingOnDark", 30, 30, 80, 80, ring);
        onWhite.Meaningful = onDark.Meaningful = true;

        var problems = Problems(game);

        Assert.Contains(problems, p => p.Contains("'RingOnWhite'", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("'RingOnDark'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Right beside its shadow the dark ring reaches only about 2:1. It passes because the check
    /// looks four samples outward, about 6.7 units, past a shadow that is 4 units wide at this
    /// size, and finds white at about 6.4:1. The pale ring stays under 3:1 against both shadow and
    /// white.
    /// </summary>
    [Fact]
    public void A_dark_edge_with_a_soft_shadow_round_it_stands_out_and_a_pale_one_does_not()
    {
        var (game, screen) = Screen(Color.White);
        var dark = Picture(screen, "DarkRing", 40, 40, 80, 80, Ring(Color.FromHex("#8A5200"), shadow: true));
        var pale = Picture(screen, "PaleRing", 200, 40, 80, 80, Ring(new Color(0.79f, 0.72f, 0.93f), shadow: true));
        dark.Meaningful = pale.Meaningful = true;

        var problems = Problems(game);

        Assert.DoesNotContain(problems, p => p.Contains("'DarkRing'", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("'PaleRing'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The purple border is about 3.5:1 against the paper. It is found because the sampling step is
    /// cut to the border width of 1.5; the step of about 9.6 that the field's width alone would
    /// give could jump over it.
    /// </summary>
    [Fact]
    public void A_field_on_paper_needs_a_drawn_edge_to_be_found()
    {
        var (game, screen) = Screen(Paper);
        var bare = Shape(screen, "BareField", 40, 100, 460, 44, Color.White, corner: 12f);
        var edged = Shape(screen, "EdgedField", 40, 200, 460, 44, Color.White, corner: 12f);
        edged.BorderColor = Color.FromHex("#8A7FA3");
        edged.BorderWidth = 1.5f;
        bare.Meaningful = edged.Meaningful = true;

        var problems = Problems(game);

        Assert.Contains(problems, p => p.Contains("'BareField'", StringComparison.Ordinal));
        Assert.DoesNotContain(problems, p => p.Contains("'EdgedField'", StringComparison.Ordinal));
    }

    /// <summary>
    /// #808080 on white is about 3.9:1, between the two limits, so its rows turn only on size and
    /// weight: bold 19 counts as large and bold 18 does not. #707070, at about 5:1, passes as small
    /// text, and #B0B0B0, at about 2.2:1, fails even as large.
    /// </summary>
    public static TheoryData<float, bool, string, bool> Texts => new()
    {
        // size, bold, colour on white, whether it is reported: 4.5:1 for small text, 3:1 for large
        { 20f, false, "#808080", true },
        { 20f, false, "#707070", false },
        { 24f, false, "#808080", false },
        { 19f, true, "#808080", false },
        { 18f, true, "#808080", true },
        { 30f, true, "#B0B0B0", true },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void A_text_needs_4_5_to_1_or_3_to_1_when_large(float size, bool bold, string color, bool reported)
    {
        var (game, screen) = Screen(Color.White);
        Label(screen, "Caption", size, bold, Color.FromHex(color));

        Assert.Equal(reported, Problems(game).Any(p => p.Contains("'Caption'", StringComparison.Ordinal)));
    }

    /// <summary>
    /// White on the dark screen would pass easily, while white on the orange pill is about 2.1:1. A
    /// report therefore proves that the pill, not the screen behind it, was read.
    /// </summary>
    [Fact]
    public void A_text_on_a_picture_is_read_against_the_picture_behind_it()
    {
        var (game, screen) = Screen(Color.FromHex("#2E1260"));
        var pill = Picture(screen, "Pill", 100, 300, 300, 80, Texture2D.Solid(30, 8, Color.FromHex("#FF9D1F")));
        pill.PreserveAspect = false;
        var label = Label(pill.GameObject, "PillLabel", 20f, false, Color.White);
        // Label places its text at 40,600 within the parent, which is outside this pill, so the
        // rectangle has to be fitted to the pill for the test to mean anything.
        label.Transform.Stretch();

        Assert.Contains(Problems(game), p => p.Contains("'PillLabel'", StringComparison.Ordinal));
    }

    /// <summary>
    /// The dim spans the screen at 0.72 alpha, over the 0.3 from which a layer that takes taps
    /// hides what is below, so reading starts after it. The dot, at about 1.2:1, is reported once
    /// the dim is inactive.
    /// </summary>
    [Fact]
    public void What_lies_under_a_modal_dim_is_left_until_the_dim_goes()
    {
        var (game, screen) = Screen(Color.White);
        var faint = Shape(screen, "FaintDot", 200, 200, 24, 24, Color.FromHex("#EEEEEE"));
        faint.Meaningful = true;
        var dim = Shape(game.SystemLayer.CreateObject("Dim"), "DimLayer", 0, 0, 540, 960, new Color(0.05f, 0.02f, 0.12f, 0.72f));

        Assert.Empty(Problems(game));

        dim.GameObject.SetActive(false);
        Assert.Contains(Problems(game), p => p.Contains("'FaintDot'", StringComparison.Ordinal));
    }

    /// <summary>
    /// Steps a frame before each reading, so a test can change the screen and call this again.
    /// </summary>
    private static List<string> Problems(Game game)
    {
        game.Step(1f / 60f);
        return ScreenContrast.Problems("fixture", game);
    }

    /// <summary>
    /// The backdrop fills the whole screen and is opaque, so every sample has a known colour behind
    /// it. It is not marked meaningful and is never judged itself.
    /// </summary>
    private static (Game Game, GameObject Screen) Screen(Color backdrop)
    {
        var game = new Game();
        var screen = game.SystemLayer.CreateObject("Screen");
        screen.Transform.SetRect(0, 0, 540, 960);
        screen.AddComponent<Image>().Color = backdrop;
        return (game, screen);
    }

    private static Image Shape(GameObject parent, string name, float x, float y, float width, float height, Color color, float corner = 0f)
    {
        var node = parent.CreateChild(name);
        node.Transform.SetRect(x, y, width, height);
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = corner;
        return image;
    }

    private static Image Picture(GameObject parent, string name, float x, float y, float width, float height, Texture2D picture)
    {
        var node = parent.CreateChild(name);
        node.Transform.SetRect(x, y, width, height);
        var image = node.AddComponent<Image>();
        image.Sprite = picture;
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>
    /// At 10 characters the caption fits its 460 units even at size 30 (10 x 30 x 0.6 = 180), so
    /// the shrink-to-fit rule cannot take away its large size.
    /// </summary>
    private static Text Label(GameObject parent, string name, float size, bool bold, Color color)
    {
        var node = parent.CreateChild(name);
        node.Transform.SetRect(40, 600, 460, 60);
        var text = node.AddComponent<Text>();
        text.Content = "Spin again";
        text.FontSize = size;
        text.Bold = bold;
        text.Color = color;
        return text;
    }

    /// <summary>A 40 px picture of a ring 4 px wide in <paramref name="color"/>, with a faint dark shadow 2 px round it if asked, transparent elsewhere.</summary>
    private static Texture2D Ring(Color color, bool shadow = false)
    {
        const int size = 40;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Measured from the pixel's centre to the picture's centre: pixel (20, 3) is about
                // 16.5 away and falls in the ring.
                var distance = MathF.Sqrt(MathF.Pow(x + 0.5f - (size / 2f), 2) + MathF.Pow(y + 0.5f - (size / 2f), 2));
                // Four bytes a pixel, row by row, with alpha last.
                var at = ((y * size) + x) * 4;
                if (distance is >= 14f and <= 18f)
                {
                    (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) = ((byte)(color.R * 255), (byte)(color.G * 255), (byte)(color.B * 255), 255);
                }
                else if (shadow && distance is > 18f and <= 20f)
                {
                    // The colour bytes stay zero, which makes the shadow black. Its alpha of
                    // 110/255, about 0.43, is under the 0.75 share that counts as painted, so the
                    // check takes it for the outside of the ring.
                    pixels[at + 3] = 110;
                }
            }
        }

        return new Texture2D(size, size, pixels);
    }
}

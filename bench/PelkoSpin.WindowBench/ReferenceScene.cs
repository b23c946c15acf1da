/*
 * Loads its pictures and two fonts once, then rebuilds the whole screen from them on each Draw
 * call, keeping nothing between frames but the wheel's angle and the popup flag. The caller sets
 * those two properties before Draw, which goes from back to front, since later calls paint over
 * earlier ones. Coordinates are fixed for a 540 by 960 window and are not scaled. The window must
 * be open from construction until Dispose, because the textures live in its graphics context.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PelkoSpin.WindowBench;

/// <summary>
/// The game's hub drawn by hand with plain Raylib-cs calls, the yardstick for the engine: the background,
/// the logo, the spin counter, a twelve-sector wheel with its labels, rim, hub and handle, the buttons
/// with their icons and captions, the bottom banner and, in the popup phase, a dimmed screen under a
/// panel with a title, a message and two buttons.
/// </summary>
internal sealed class ReferenceScene : IBenchScene
{
    /// <summary>
    /// Indexed by sector together with Labels, so both need at least the twelve entries the wheel
    /// loop reads.
    /// </summary>
    private static readonly Color[] SectorColors =
    [
        new(239, 83, 80, 255), new(255, 167, 38, 255), new(255, 238, 88, 255), new(102, 187, 106, 255),
        new(38, 198, 218, 255), new(66, 165, 245, 255), new(126, 87, 194, 255), new(236, 64, 122, 255),
        new(120, 144, 156, 255), new(141, 110, 99, 255), new(158, 157, 36, 255), new(0, 137, 123, 255),
    ];

    private static readonly string[] Labels = ["5", "10", "15", "20", "25", "50", "75", "100", "X", "X", "X", "X"];
    /// <summary>
    /// Order matters for the first six, which Draw places by index in the side grid; the rest are
    /// drawn by name.
    /// </summary>
    private static readonly string[] Icons = ["icon_profile", "icon_winners", "icon_share", "icon_screenshot", "icon_social", "icon_tasks", "icon_rate", "icon_video", "icon_offerwall", "icon_coin"];
    private readonly Dictionary<string, Texture2D> pictures = new();
    private readonly Font bold;
    private readonly Font regular;

    public ReferenceScene(string content)
    {
        // Picture looks names up in the dictionary filled here, so a name drawn but not listed
        // throws KeyNotFoundException.
        foreach (var name in (string[])["background", "logo", "wheel_rim", "wheel_hub", "pointer", "spin_button", "chest_full", "panel", "button_green", "button_red", .. Icons])
        {
            var texture = LoadTexture(Path.Combine(content, "pictures", name + ".png"));
            SetTextureFilter(texture, TextureFilter.Bilinear);
            pictures[name] = texture;
        }

        // Glyphs are rasterised once at 64 and 32 pixels, at or above the sizes drawn, so text is
        // scaled down and the bilinear filter smooths it. Null with 0 loads raylib's default
        // character set.
        bold = LoadFontEx(Path.Combine(content, "fonts", "OpenSans-Bold.ttf"), 64, null, 0);
        regular = LoadFontEx(Path.Combine(content, "fonts", "OpenSans-Regular.ttf"), 32, null, 0);
        SetTextureFilter(bold.Texture, TextureFilter.Bilinear);
        SetTextureFilter(regular.Texture, TextureFilter.Bilinear);
    }

    /// <summary>The wheel's turn in degrees.</summary>
    public float WheelAngle { get; set; }

    public bool PopupOpen { get; set; }

    public void Draw()
    {
        BeginDrawing();
        ClearBackground(Color.Black);
        Picture("background", 0, 0, 540, 960);
        Picture("logo", 120, 20, 300, 96);
        DrawRectangleRounded(new Rectangle(60, 128, 190, 66), 0.5f, 12, new Color(0, 0, 0, 120));
        Picture("icon_coin", 72, 141, 40, 40);
        Label(bold, "SPINS", 80, 145, 24, Color.White);
        Label(bold, "0", 150, 138, 40, Color.Yellow);

        var centre = new Vector2(270, 440);
        DrawCircleV(centre + new Vector2(0, 6), 226, new Color(0, 0, 0, 90));
        for (var i = 0; i < 12; i++)
        {
            var start = WheelAngle + (i * 30f);
            DrawCircleSector(centre, 215, start, start + 30f, 8, SectorColors[i]);
            // The label sits on the sector's middle line, 150 from the centre: with the wheel at
            // 0, sector 0 has its middle at 15 degrees, giving about (415, 479). Rotating the text
            // by start + 105, the middle plus 90, turns its top towards the rim.
            var mid = (start + 15f) * MathF.PI / 180f;
            var at = centre + (new Vector2(MathF.Cos(mid), MathF.Sin(mid)) * 150f);
            DrawTextPro(bold, Labels[i], at, new Vector2(14, 22), start + 105f, 40, 0, Color.White);
        }

        // Rim and hub share the wheel's centre (40 + 460 / 2 = 270, 210 + 460 / 2 = 440) and come
        // after the sectors to cover their edges and tips.
        Picture("wheel_rim", 40, 210, 460, 460);
        Picture("wheel_hub", 220, 390, 100, 100);
        Picture("pointer", 238, 190, 64, 82);
        Picture("spin_button", 140, 700, 260, 96);
        Label(bold, "SPIN", 235, 725, 40, Color.White);
        Picture("chest_full", 380, 110, 140, 108);
        DrawRectangleRounded(new Rectangle(385, 220, 130, 48), 0.5f, 12, new Color(0, 0, 0, 140));
        Label(bold, "CLAIM NOW!", 392, 232, 20, Color.White);
        for (var i = 0; i < 6; i++)
        {
            // Two columns of three rows: i = 3 gives column 1, row 1, so x = 464 and y = 352.
            var x = 20 + ((i % 2) * 444);
            var y = 272 + ((i / 2) * 80);
            DrawCircle(x + 28, y + 28, 28, new Color(255, 255, 255, 60));
            Picture(Icons[i], x + 10, y + 10, 36, 36);
        }

        Picture("icon_rate", 40, 820, 40, 40);
        Picture("icon_video", 210, 810, 120, 88);
        Label(regular, "WATCH A VIDEO", 212, 895, 18, Color.White);
        Picture("icon_offerwall", 420, 816, 96, 72);
        DrawRectangle(110, 910, 320, 50, new Color(30, 30, 30, 255));
        Label(regular, "Test banner", 220, 922, 22, Color.White);

        // The hub beneath is still drawn in full, so a popup frame carries this work on top of the
        // hub's.
        if (PopupOpen)
        {
            DrawRectangle(0, 0, 540, 960, new Color(0, 0, 0, 160));
            Picture("panel", 30, 200, 480, 560);
            Label(bold, "CONGRATULATIONS!", 90, 240, 36, Color.Yellow);
            Label(regular, "You have won 25 Prepaid Rewards!", 80, 330, 26, Color.White);
            Picture("button_red", 60, 620, 200, 80);
            Label(bold, "SHARE", 110, 642, 32, Color.White);
            Picture("button_green", 280, 620, 200, 80);
            Label(bold, "COLLECT", 310, 642, 32, Color.White);
            DrawRectangle(110, 770, 320, 50, new Color(30, 30, 30, 255));
            Label(regular, "Test banner", 220, 782, 22, Color.White);
        }

        // Shows the frame and waits out any frame limit, so a time taken around Draw includes that
        // wait.
        EndDrawing();
    }

    /// <summary>
    /// Must run before CloseWindow, while the graphics context still exists.
    /// </summary>
    public void Dispose()
    {
        foreach (var texture in pictures.Values)
        {
            UnloadTexture(texture);
        }

        UnloadFont(bold);
        UnloadFont(regular);
    }

    private void Picture(string name, float x, float y, float width, float height)
    {
        // The whole texture is stretched to the given size, whatever its proportions; the white
        // tint leaves its colours unchanged.
        var texture = pictures[name];
        DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), new Rectangle(x, y, width, height), Vector2.Zero, 0f, Color.White);
    }

    private static void Label(Font font, string text, float x, float y, float size, Color color)
        => DrawTextEx(font, text, new Vector2(x, y), size, 0f, color);
}

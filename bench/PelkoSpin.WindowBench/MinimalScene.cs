using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PelkoSpin.WindowBench;

/// <summary>
/// A prize wheel as anyone would first write it with plain Raylib-cs calls, with none of the game's
/// pictures or fonts: a plain background, a twenty-sector wheel with a label on each sector, rim, hub and
/// pointer, a spin counter and a spin button, redrawn whole every frame; in the popup phase a dimmed
/// screen under a plain panel with a title and a button.
/// </summary>
internal sealed class MinimalScene : IBenchScene
{
    private const int Sectors = 20;
    private static readonly Vector2 Centre = new(270f, 440f);
    private static readonly string[] Labels = Enumerable.Range(0, Sectors).Select(i => i % 4 == 3 ? "X" : ((i + 1) * 5).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    public float WheelAngle { get; set; }

    public bool PopupOpen { get; set; }

    public void Draw()
    {
        BeginDrawing();
        ClearBackground(new Color(28, 18, 64, 255));
        DrawText("SPINS 3", 40, 140, 32, Color.White);
        DrawCircleV(Centre, 230f, new Color(250, 200, 40, 255));
        for (var i = 0; i < Sectors; i++)
        {
            var start = WheelAngle + (i * 360f / Sectors);
            DrawCircleSector(Centre, 215f, start, start + (360f / Sectors), 4, ColorFromHSV(i * 360f / Sectors, 0.7f, 0.95f));
            var mid = (start + (180f / Sectors)) * MathF.PI / 180f;
            var at = Centre + (new Vector2(MathF.Cos(mid), MathF.Sin(mid)) * 160f);
            DrawTextPro(GetFontDefault(), Labels[i], at, new Vector2(10f, 10f), start + 90f + (180f / Sectors), 24f, 2f, Color.White);
        }

        DrawCircleV(Centre, 40f, new Color(250, 200, 40, 255));
        DrawTriangle(new Vector2(250f, 200f), new Vector2(270f, 240f), new Vector2(290f, 200f), Color.Red);
        DrawRectangleRounded(new Rectangle(140f, 700f, 260f, 96f), 0.5f, 8, new Color(40, 180, 80, 255));
        DrawText("SPIN", 228, 730, 40, Color.White);
        if (PopupOpen)
        {
            DrawRectangle(0, 0, 540, 960, new Color(0, 0, 0, 160));
            DrawRectangle(40, 300, 460, 300, Color.RayWhite);
            DrawText("You got 3 free spins!", 80, 360, 30, Color.DarkGray);
            DrawRectangle(170, 500, 200, 64, new Color(40, 180, 80, 255));
            DrawText("OK", 250, 515, 36, Color.White);
        }

        EndDrawing();
    }

    public void Dispose()
    {
    }
}

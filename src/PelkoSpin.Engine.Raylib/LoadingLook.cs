using System.Numerics;

namespace PelkoSpin.Engine.Raylib;

/// <summary>
/// Where the window's loading screen draws its parts, in the game's 540 × 960 units: the places the game's
/// first screen and its busy overlay use for the backdrop, the logo and the busy ring, so the first frames,
/// the checking screen and the login wait read as one screen.
/// </summary>
public static class LoadingLook
{
    public static readonly Raylib_cs.Rectangle Screen = new(0f, 0f, 540f, 960f);

    public static readonly Raylib_cs.Rectangle Logo = new(50f, 90f, 440f, 140f);

    /// <summary>The busy ring's centre: the middle of the game's 128-unit gold loader.</summary>
    public static readonly Vector2 BusyCentre = new(270f, 424f);

    public const float BusyInnerRadius = 44f;

    public const float BusyOuterRadius = 54f;

    /// <summary>The gold of the game's loader ring.</summary>
    public static readonly Raylib_cs.Color BusyColour = new(255, 190, 48, 255);
}

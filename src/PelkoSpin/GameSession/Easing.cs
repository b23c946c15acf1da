namespace PelkoSpin.GameSession;

/// <summary>Easing curves over progress from 0 to 1.</summary>
public static class Easing
{
    /// <summary>The quintic smoother-step: 0 at 0, 1 at 1, with zero slope and zero curvature at both ends.</summary>
    public static float SmootherStep(float a) => a * a * a * ((a * ((6f * a) - 15f)) + 10f);
}

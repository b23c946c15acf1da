namespace PelkoSpin.Engine;

/// <summary>
/// The game's clock. The host advances it once per frame by the real (or virtual) time that passed;
/// nothing in game code reads the wall clock.
/// </summary>
public sealed class Time
{
    private float deltaTime;

    /// <summary>Seconds of game time of this frame (the fixed step while fixed hooks run).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : deltaTime;

    /// <summary>Seconds of this frame, not affected by <see cref="TimeScale"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The fixed step, 1/60 s.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 60f;

    /// <summary>The longest frame the game advances by; longer gaps are clamped.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Multiplier of game time; 0 freezes game time and fixed steps.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds of game time since start (scaled).</summary>
    public double Elapsed { get; private set; }

    /// <summary>Seconds of unscaled frame time since start.</summary>
    public double UnscaledElapsed { get; private set; }

    /// <summary>Real seconds since start; keeps running while the app is paused.</summary>
    public double Realtime { get; private set; }

    /// <summary>Game time at the start of the current fixed step.</summary>
    public double FixedElapsed { get; private set; }

    public long FrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator;

    internal void BeginFrame(float realDelta, bool paused)
    {
        if (realDelta < 0f || float.IsNaN(realDelta))
        {
            realDelta = 0f;
        }

        Realtime += realDelta;
        FrameCount++;
        if (paused)
        {
            UnscaledDeltaTime = 0f;
            deltaTime = 0f;
            return;
        }

        var clamped = MathF.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = clamped;
        UnscaledElapsed += clamped;
        deltaTime = clamped * MathF.Max(0f, TimeScale);
        Elapsed += deltaTime;
        FixedAccumulator += deltaTime;
    }

    internal void AdvanceFixed()
    {
        FixedAccumulator -= FixedDeltaTime;
        FixedElapsed += FixedDeltaTime;
    }
}

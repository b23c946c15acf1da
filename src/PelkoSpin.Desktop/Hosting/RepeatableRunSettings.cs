using PelkoSpin.Backend.Hosting;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>
/// What a repeatable run (<see cref="ProgramSettings.Repeatable"/>) fixes: the instant its clock starts at
/// (a weekday's noon, far from a day's end) and the seed of every random draw that shows on screen.
/// </summary>
internal static class RepeatableRunSettings
{
    public const int Seed = 1906;

    public static readonly DateTimeOffset Start = new(2030, 6, 12, 12, 0, 0, TimeSpan.Zero);

    /// <summary>The clock a run's parts share: one that follows game time for a repeatable run, else the system's.</summary>
    public static TimeProvider ClockFor(ProgramSettings settings) =>
        settings.Repeatable ? new GameTimeClock(Start) : TimeProvider.System;

    /// <summary>The embedded backend's clock and seed for a repeatable run; null otherwise.</summary>
    public static RepeatableRun? BackendRun(ProgramSettings settings, TimeProvider clock) =>
        settings.Repeatable ? new RepeatableRun(clock, Seed) : null;
}

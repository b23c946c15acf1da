/*
 * Turns an amount in a fixed unit into a TimeSpan: each public method passes its amount and its
 * unit's length in milliseconds to FromMilliseconds, which rounds, checks the range and builds the
 * span. Methods that share a source unit therefore give equal results. No state changes between
 * calls. Timer uses it both to start its countdown and at each step.
 */
namespace PelkoSpin.GameSession;

/// <summary>
/// Time spans from amounts in one unit, rounded to the nearest millisecond (halves away from zero). The
/// second unit of each name only says what the caller means to read from the result.
/// </summary>
public static class TimeSpanUtil
{
    /// <summary>
    /// Integer division drops the part millisecond, giving 922337203685477, which a double holds
    /// exactly and which cannot overflow a long when multiplied back to ticks.
    /// </summary>
    private static readonly double MaxMilliseconds = TimeSpan.MaxValue.Ticks / TimeSpan.TicksPerMillisecond;

    public static TimeSpan ConvertMillisecondsToSeconds(double milliseconds) => FromMilliseconds(milliseconds, 1.0);

    public static TimeSpan ConvertMillisecondsToMinutes(double milliseconds) => FromMilliseconds(milliseconds, 1.0);

    public static TimeSpan ConvertMillisecondsToHours(double milliseconds) => FromMilliseconds(milliseconds, 1.0);

    public static TimeSpan ConvertMillisecondsToDays(double milliseconds) => FromMilliseconds(milliseconds, 1.0);

    /// <summary>
    /// Timer passes its remaining seconds here: 1.5 becomes 1500 ms, while 0.0004 rounds to zero,
    /// which ends the countdown.
    /// </summary>
    public static TimeSpan ConvertSecondsToMilliseconds(double seconds) => FromMilliseconds(seconds, 1000.0);

    public static TimeSpan ConvertSecondsToMinutes(double seconds) => FromMilliseconds(seconds, 1000.0);

    public static TimeSpan ConvertSecondsToHours(double seconds) => FromMilliseconds(seconds, 1000.0);

    public static TimeSpan ConvertSecondsToDays(double seconds) => FromMilliseconds(seconds, 1000.0);

    public static TimeSpan ConvertMinutesToMilliseconds(double minutes) => FromMilliseconds(minutes, 60000.0);

    public static TimeSpan ConvertMinutesToSeconds(double minutes) => FromMilliseconds(minutes, 60000.0);

    public static TimeSpan ConvertMinutesToHours(double minutes) => FromMilliseconds(minutes, 60000.0);

    public static TimeSpan ConvertMinutesToDays(double minutes) => FromMilliseconds(minutes, 60000.0);

    public static TimeSpan ConvertHoursToMilliseconds(double hours) => FromMilliseconds(hours, 3600000.0);

    public static TimeSpan ConvertHoursToSeconds(double hours) => FromMilliseconds(hours, 3600000.0);

    public static TimeSpan ConvertHoursToMinutes(double hours) => FromMilliseconds(hours, 3600000.0);

    public static TimeSpan ConvertHoursToDays(double hours) => FromMilliseconds(hours, 3600000.0);

    public static TimeSpan ConvertDaysToMilliseconds(double days) => FromMilliseconds(days, 86400000.0);

    public static TimeSpan ConvertDaysToSeconds(double days) => FromMilliseconds(days, 86400000.0);

    public static TimeSpan ConvertDaysToMinutes(double days) => FromMilliseconds(days, 86400000.0);

    public static TimeSpan ConvertDaysToHours(double days) => FromMilliseconds(days, 86400000.0);

    private static TimeSpan FromMilliseconds(double value, double millisecondsPerUnit)
    {
        // NaN compares false with both limits below, so without this test it would reach the cast.
        if (double.IsNaN(value))
        {
            throw new ArgumentException("A time span cannot be made of a value that is not a number.", nameof(value));
        }

        // Rounded before the range check, so the value tested is the value cast: 2.5 ms gives 3,
        // -2.5 gives -3.
        var milliseconds = Math.Round(value * millisecondsPerUnit, MidpointRounding.AwayFromZero);
        // Positive and negative infinity also end here.
        if (milliseconds > MaxMilliseconds || milliseconds < -MaxMilliseconds)
        {
            throw new OverflowException($"{value} is out of the range of a time span.");
        }

        // The cast drops nothing, because the value is already whole and in range.
        return TimeSpan.FromTicks((long)milliseconds * TimeSpan.TicksPerMillisecond);
    }
}

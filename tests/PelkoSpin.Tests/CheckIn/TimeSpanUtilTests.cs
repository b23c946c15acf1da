/*
 * Pins how the unit conversions build a TimeSpan: the value is read in the first unit of the
 * method's name and rounded to a whole millisecond. One data-driven test covers the conversions
 * and a second covers input that cannot be represented.
 */
using PelkoSpin.GameSession;

namespace PelkoSpin.Tests.CheckIn;

public sealed class TimeSpanUtilTests
{
    /// <summary>
    /// The second unit in a name does not affect the result: 2 seconds "to days" is still 2000 ms.
    /// Halves round away from zero, so 1500.5 gives 1501 and -2.5 gives -3, while 1.0004 s is
    /// 1000.4 ms and gives 1000.
    /// </summary>
    public static TheoryData<Func<double, TimeSpan>, double, long> Conversions => new()
    {
        { TimeSpanUtil.ConvertMillisecondsToSeconds, 1500.4, 1500 },
        { TimeSpanUtil.ConvertMillisecondsToMinutes, 1500.5, 1501 },
        { TimeSpanUtil.ConvertMillisecondsToHours, -2.5, -3 },
        { TimeSpanUtil.ConvertMillisecondsToDays, 7, 7 },
        { TimeSpanUtil.ConvertSecondsToMilliseconds, 1.0004, 1000 },
        { TimeSpanUtil.ConvertSecondsToMinutes, 0.0005, 1 },
        { TimeSpanUtil.ConvertSecondsToHours, 5399.9833333, 5399983 },
        { TimeSpanUtil.ConvertSecondsToDays, 2, 2000 },
        { TimeSpanUtil.ConvertMinutesToMilliseconds, 1, 60000 },
        { TimeSpanUtil.ConvertMinutesToSeconds, 0.5, 30000 },
        { TimeSpanUtil.ConvertMinutesToHours, 1.0 / 7, 8571 },
        { TimeSpanUtil.ConvertMinutesToDays, 90, 5400000 },
        { TimeSpanUtil.ConvertHoursToMilliseconds, 1, 3600000 },
        { TimeSpanUtil.ConvertHoursToSeconds, 1.5, 5400000 },
        { TimeSpanUtil.ConvertHoursToMinutes, 0.1, 360000 },
        { TimeSpanUtil.ConvertHoursToDays, 24, 86400000 },
        { TimeSpanUtil.ConvertDaysToMilliseconds, 1, 86400000 },
        { TimeSpanUtil.ConvertDaysToSeconds, 0.5, 43200000 },
        { TimeSpanUtil.ConvertDaysToMinutes, 1.0 / 3, 28800000 },
        { TimeSpanUtil.ConvertDaysToHours, 2, 172800000 },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void Converts_the_first_unit_and_rounds_to_the_millisecond(Func<double, TimeSpan> convert, double value, long expectedMilliseconds)
    {
        var span = convert(value);

        // Comparing ticks also catches a leftover fraction of a millisecond.
        Assert.Equal(expectedMilliseconds * TimeSpan.TicksPerMillisecond, span.Ticks);
    }

    [Fact]
    public void Rejects_values_that_no_time_span_holds()
    {
        Assert.Throws<ArgumentException>(() => TimeSpanUtil.ConvertMillisecondsToSeconds(double.NaN));
        Assert.Throws<OverflowException>(() => TimeSpanUtil.ConvertDaysToHours(double.PositiveInfinity));
        // A TimeSpan reaches about 10.7 million days either way, far short of this value.
        Assert.Throws<OverflowException>(() => TimeSpanUtil.ConvertDaysToHours(-1e12));
    }
}

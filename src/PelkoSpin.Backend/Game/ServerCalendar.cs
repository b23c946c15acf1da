using System.Globalization;

namespace PelkoSpin.Backend.Game;

/// <summary>The server's own calendar: the daily video limit turns over at midnight of the server's time zone.</summary>
internal sealed class ServerCalendar(TimeProvider clock)
{
    public string DayOf(DateTimeOffset instant) =>
        TimeZoneInfo.ConvertTime(instant, clock.LocalTimeZone).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public DateOnly Today() => DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(clock.GetUtcNow(), clock.LocalTimeZone).DateTime);
}

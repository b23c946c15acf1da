using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>
/// The wall clock of a repeatable run: a fixed instant plus the game's real-time seconds, so that what the
/// embedded backend dates and counts down (check-in times, the day's limits, birthdays) follows game time and
/// comes out the same on every run. It reads the start instant until a game is followed.
/// </summary>
/// <remarks>
/// The game's time is read as it stands, not copied once a frame: a request sent during a frame is answered
/// before the next frame begins (the virtual clock waits for it), so the backend always reads that frame's
/// time, whichever part of the frame sent it.
/// </remarks>
internal sealed class GameTimeClock(DateTimeOffset start) : TimeProvider
{
    private Time? followed;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow()
    {
        var time = Volatile.Read(ref followed);
        return time is null ? start : start.AddTicks((long)(time.Realtime * TimeSpan.TicksPerSecond));
    }

    /// <summary>Moves the clock along with <paramref name="game"/>'s real time (which runs on in the background).</summary>
    public void Follow(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        Volatile.Write(ref followed, game.Time);
    }
}

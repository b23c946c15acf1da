using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Hosting;

/// <summary>
/// The wall clock of a repeatable run: a fixed instant plus the game's real-time seconds, so that what the
/// embedded backend dates and counts down (check-in times, the day's limits, birthdays) follows game time and
/// comes out the same on every run. It reads the start instant until a game follows it.
/// </summary>
internal sealed class GameTimeClock(DateTimeOffset start) : TimeProvider
{
    private long elapsedTicks;

    public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

    public override DateTimeOffset GetUtcNow() => start.AddTicks(Volatile.Read(ref elapsedTicks));

    /// <summary>Moves the clock along with <paramref name="game"/>'s real time, once a frame, from now on.</summary>
    public void Follow(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        game.SystemLayer.CreateObject("GameTimeClock").AddComponent(new Follower(this));
    }

    private void Set(double seconds) => Volatile.Write(ref elapsedTicks, (long)(seconds * TimeSpan.TicksPerSecond));

    // On the system layer, so the clock runs on while the app is in the background, as real time does.
    private sealed class Follower(GameTimeClock clock) : Component
    {
        protected override void Update() => clock.Set(Time.Realtime);
    }
}

using PelkoSpin.Backend.Accounts;

namespace PelkoSpin.Backend.Game;

/// <summary>Derived state of a user at a moment of server time: check-in readiness and videos left today.</summary>
internal static class GameState
{
    /// <summary>Time until the next check-in may be claimed; zero when it may be claimed now.</summary>
    public static TimeSpan CheckInWait(long? lastCheckInMs, DateTimeOffset now, GameRules rules)
    {
        if (lastCheckInMs is not { } last)
        {
            return TimeSpan.Zero;
        }

        var wait = TimeSpan.FromMilliseconds(last + (long)rules.CheckInInterval.TotalMilliseconds - now.ToUnixTimeMilliseconds());
        return wait > TimeSpan.Zero ? wait : TimeSpan.Zero;
    }

    /// <summary>A count of spins with <paramref name="granted"/> more, held at the largest count a row stores.</summary>
    public static int AddSpins(int spins, int granted) => (int)Math.Min((long)spins + granted, int.MaxValue);

    public static int VideosLeft(UserRow user, string today, GameRules rules) =>
        Math.Max(0, rules.RewardedVideosPerDay - (user.VideoDay == today ? user.VideoCount : 0));
}

using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Operations;
using PelkoSpin.Backend.Sessions;

namespace PelkoSpin.Backend.Game;

/// <summary>A rewarded video watched to the end: grants spins up to a daily limit of server days.</summary>
internal static class RewardedVideoApi
{
    public static IEndpointRouteBuilder MapRewardedVideoApi(this IEndpointRouteBuilder app)
    {
        app.MapPost("/rewarded-videos", GrantAsync);
        return app;
    }

    private static Task<IResult> GrantAsync(
        HttpRequest request, SessionGuard guard, GameRules rules, ServerCalendar calendar, GameMetrics metrics,
        CancellationToken cancellationToken) =>
        guard.AnswerAsync(
            request,
            AnsweredRoute.RewardedVideo,
            detail: null,
            unit => Grant(unit, rules, calendar),
            (grant, token) => new RewardedVideoAnswer(grant.Granted, grant.Spins, grant.VideosLeft, token, grant.Error),
            cancellationToken,
            committed: grant =>
            {
                if (grant.Error is null)
                {
                    metrics.Video();
                }
            });

    /// <summary>
    /// Commits, with the request's transaction: the granted spins (held at the largest count) and one more video
    /// of the server day on the user's row, while the day's limit is not reached.
    /// </summary>
    private static ValueTask<(int Granted, int Spins, int VideosLeft, ApiError? Error)> Grant(
        UserTransaction unit, GameRules rules, ServerCalendar calendar)
    {
        var user = unit.User;
        var today = calendar.DayOf(unit.Now);
        var watched = user.VideoDay == today ? user.VideoCount : 0;
        if (watched >= rules.RewardedVideosPerDay)
        {
            return new((0, user.Spins, 0, ApiError.VideoLimitReached));
        }

        unit.User = user with { Spins = GameState.AddSpins(user.Spins, rules.SpinsPerVideo), VideoDay = today, VideoCount = watched + 1 };
        return new((rules.SpinsPerVideo, unit.User.Spins, rules.RewardedVideosPerDay - watched - 1, null));
    }

    private sealed record RewardedVideoAnswer(
        int FreeSpins, int RemainingSpins, int RewardedVideoRemaining, string Authentication, ApiError? Error);
}

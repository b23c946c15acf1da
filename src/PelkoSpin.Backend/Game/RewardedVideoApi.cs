/*
 * Answers the request that reports a watched video, with one conditional UPDATE that both tests
 * the daily limit and grants the spins. GrantAsync passes Grant to SessionGuard.AnswerAsync, which
 * calls it with the session and then shapes its result, together with a token, into the answer.
 */
using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Sessions;
using PelkoSpin.Backend.Storage;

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
        HttpRequest request, SessionGuard guard, GameRules rules, ServerCalendar calendar, CancellationToken cancellationToken) =>
        guard.AnswerAsync(
            request,
            session => Grant(session, rules, calendar),
            (grant, token) => new RewardedVideoAnswer(grant.Granted, grant.Spins, grant.VideosLeft, token, grant.Error),
            cancellationToken);

    private static (int Granted, int Spins, int VideosLeft, ApiError? Error) Grant(
        SessionContext session, GameRules rules, ServerCalendar calendar)
    {
        var (connection, user, now, _) = session;
        var today = calendar.DayOf(now);
        using var reader = connection.Reader(
            $"""
            UPDATE users
            SET video_count = CASE WHEN video_day = @day THEN video_count + 1 ELSE 1 END,
                video_day = @day,
                spins = {Db.AddCapped("spins", "@grant")}
            WHERE id = @user AND (video_day IS DISTINCT FROM @day OR video_count < @limit) AND @limit > 0
            RETURNING spins, video_count
            """,
            ("@day", today), ("@grant", rules.SpinsPerVideo), ("@user", user.Id), ("@limit", rules.RewardedVideosPerDay));
        if (!reader.Read())
        {
            // No row was changed, so the spin count read with the session still holds.
            return (0, user.Spins, 0, ApiError.VideoLimitReached);
        }

        var spins = reader.GetInt32(0);
        var watched = reader.GetInt32(1);
        return (rules.SpinsPerVideo, spins, Math.Max(0, rules.RewardedVideosPerDay - watched), null);
    }

    private sealed record RewardedVideoAnswer(
        int FreeSpins, int RemainingSpins, int RewardedVideoRemaining, string Authentication, ApiError? Error);
}

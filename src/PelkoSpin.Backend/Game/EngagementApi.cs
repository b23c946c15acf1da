/*
 * Takes reports of advertising events over POST and keeps one counter per user, event name and
 * server day. TrackAsync reads the body and checks the name against KnownNames before it turns to
 * the session guard, so a bad body or an unknown name never reaches Count. The guard then supplies
 * the user's transaction to Count and the token for the answer.
 */
using System.Collections.Frozen;
using PelkoSpin.Backend.Hosting;
using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Sessions;

namespace PelkoSpin.Backend.Game;

/// <summary>Counts advertising engagements per user, engagement name and server day.</summary>
internal static class EngagementApi
{
    /// <summary>The engagement names the app reports.</summary>
    public static readonly FrozenSet<string> KnownNames = FrozenSet.ToFrozenSet(
    [
        "startapp_banner_impressions", "startapp_banner_clicks",
        "mintegral_popup_impressions", "mintegral_popup_clicks",
        "unity_interstitial_impressions", "unity_interstitial_clicks",
        "unity_rewarded_video_starts", "unity_rewarded_video_completions",
        "admob_banner_ads_impressions", "admob_banner_ads_clicks",
        "admob_interstitial_impressions", "admob_interstitial_clicks",
    ], StringComparer.Ordinal);

    public static IEndpointRouteBuilder MapEngagementApi(this IEndpointRouteBuilder app)
    {
        app.MapPost("/engagement/track", TrackAsync);
        return app;
    }

    private static async Task<IResult> TrackAsync(
        HttpRequest request, SessionGuard guard, ServerCalendar calendar, BackendSettings settings, CancellationToken cancellationToken)
    {
        var body = await JsonBody.ReadObjectAsync(request, settings.Limits.MaxBodyBytes, cancellationToken);
        if (body.Failure is { } refused)
        {
            return refused;
        }

        // The match is ordinal, so a name in other letter case is refused, as is a missing one. A
        // new engagement must be added to KnownNames before it can be counted.
        if (body.Root.String("engagement") is not { } name || !KnownNames.Contains(name))
        {
            return BackendJson.Error(ApiError.UnknownEngagement);
        }

        return await guard.AnswerAsync(
            request, AnsweredRoute.Engagement, name, unit => Count(unit, name, calendar), (_, token) => new TrackAnswer(token), cancellationToken);
    }

    /// <summary>Commits, with the request's transaction: one more of the engagement on the user's server day.</summary>
    private static ValueTask<bool> Count(UserTransaction unit, string name, ServerCalendar calendar)
    {
        // The first report of a day inserts a row with 1, and later ones hit the conflict on user,
        // name and day and add to it: three reports leave 3. The day comes from the transaction's
        // time, not from the app.
        unit.Db.ExecuteLater(
            """
            INSERT INTO engagements (user_id, name, day, count) VALUES (@user, @name, @day, 1)
            ON CONFLICT (user_id, name, day) DO UPDATE SET count = engagements.count + 1
            """,
            ("@user", unit.User.Id), ("@name", name), ("@day", calendar.DayOf(unit.Now)));
        return new(true);
    }

    private sealed record TrackAnswer(string Authentication);
}

/*
 * Accepts a rating of one to five stars over POST, with optional text fields, and stores it for
 * the signed-in user. RateAsync reads the body, and Parse turns it into a Rating or null, which
 * ends the request before the session guard is asked. Store then runs in the guard's transaction,
 * adding a ratings row and updating the user's row together.
 */
using System.Text.Json;
using PelkoSpin.Backend.Hosting;
using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Sessions;

namespace PelkoSpin.Backend.Game;

/// <summary>The user's star rating of the app, with an optional message.</summary>
internal static class RatingApi
{
    private const int MaxMessageLength = 2000;
    private const int MaxLabelLength = 64;

    public static IEndpointRouteBuilder MapRatingApi(this IEndpointRouteBuilder app)
    {
        app.MapPost("/rate", RateAsync);
        return app;
    }

    private static async Task<IResult> RateAsync(
        HttpRequest request, SessionGuard guard, BackendSettings settings, CancellationToken cancellationToken)
    {
        var body = await JsonBody.ReadObjectAsync(request, settings.Limits.MaxBodyBytes, cancellationToken);
        if (body.Failure is { } refused)
        {
            return refused;
        }

        if (Parse(body.Root) is not { } rating)
        {
            return BackendJson.Error(ApiError.InvalidRating);
        }

        // The record's generated text carries all five values, so a property added to Rating also
        // changes the detail handed to the guard.
        return await guard.AnswerAsync(
            request, AnsweredRoute.Rate, rating.ToString(), unit => Store(unit, rating), (_, token) => new RateAnswer(token), cancellationToken);
    }

    private static Rating? Parse(JsonElement body)
    {
        // Stars may come as a one-character string or as a JSON number: "4" gives '4' - '0' = 4,
        // and 4 gives 4. Anything else, such as "10", 4.5 or 6, ends as 0, which marks the rating
        // invalid below.
        var stars = body.String("rating") is { Length: 1 } text && text[0] is >= '1' and <= '5'
            ? text[0] - '0'
            : body.TryGetProperty("rating", out var number) && number.ValueKind == JsonValueKind.Number &&
              number.TryGetInt32(out var n) && n is >= 1 and <= 5 ? n : 0;
        var message = body.String("message") ?? string.Empty;
        var app = body.String("app") ?? string.Empty;
        var build = body.String("build_number") ?? string.Empty;
        var version = body.String("version") ?? string.Empty;
        // The limits are inclusive and count UTF-16 units: a message of 2000 passes, one of 2001
        // refuses the whole rating instead of being cut.
        if (stars == 0 || message.Length > MaxMessageLength ||
            app.Length > MaxLabelLength || build.Length > MaxLabelLength || version.Length > MaxLabelLength)
        {
            return null;
        }

        return new Rating(stars, message, app, build, version);
    }

    /// <summary>
    /// Commits, with the request's transaction: the rating's row, and on the user's row that they rated this version.
    /// </summary>
    private static ValueTask<bool> Store(UserTransaction unit, Rating rating)
    {
        // A plain insert: rating again adds another row, while the user's row keeps only the
        // latest version rated.
        unit.Db.ExecuteLater(
            """
            INSERT INTO ratings (user_id, rating, message, app, build_number, version, created_ms)
            VALUES (@user, @rating, @message, @app, @build, @version, @now)
            """,
            ("@user", unit.User.Id), ("@rating", rating.Stars), ("@message", rating.Message), ("@app", rating.App),
            ("@build", rating.Build), ("@version", rating.Version), ("@now", unit.NowMs));
        // The copy must be assigned back to the unit to take effect; login later reports both
        // values to the app.
        unit.User = unit.User with { HasRated = true, LastVersionRated = rating.Version };
        return new(true);
    }

    private sealed record Rating(int Stars, string Message, string App, string Build, string Version);

    private sealed record RateAnswer(string Authentication);
}

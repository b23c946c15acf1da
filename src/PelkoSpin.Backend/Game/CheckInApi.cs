using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Operations;
using PelkoSpin.Backend.Sessions;

namespace PelkoSpin.Backend.Game;

/// <summary>The hourly check-in: grants free spins once per interval of server time.</summary>
internal static class CheckInApi
{
    public static IEndpointRouteBuilder MapCheckInApi(this IEndpointRouteBuilder app)
    {
        app.MapPost("/check-in", CheckInAsync);
        return app;
    }

    private static Task<IResult> CheckInAsync(
        HttpRequest request, SessionGuard guard, GameRules rules, GameMetrics metrics, CancellationToken cancellationToken) =>
        guard.AnswerAsync(
            request,
            AnsweredRoute.CheckIn,
            detail: null,
            unit => CheckIn(unit, rules),
            (checkIn, token) => new CheckInAnswer(checkIn.Spins, checkIn.Granted, token, checkIn.Error),
            cancellationToken,
            committed: checkIn =>
            {
                if (checkIn.Error is null)
                {
                    metrics.CheckIn();
                }
            });

    /// <summary>
    /// Commits, with the request's transaction: the granted spins (held at the largest count) and the check-in's
    /// time on the user's row, once the interval since the last check-in has passed.
    /// </summary>
    private static ValueTask<(int Spins, int Granted, ApiError? Error)> CheckIn(UserTransaction unit, GameRules rules)
    {
        var user = unit.User;
        if (user.LastCheckInMs is { } last && last > unit.NowMs - (long)rules.CheckInInterval.TotalMilliseconds)
        {
            return new((user.Spins, 0, ApiError.CheckInNotDue(GameState.CheckInWait(user.LastCheckInMs, unit.Now, rules))));
        }

        unit.User = user with { Spins = GameState.AddSpins(user.Spins, rules.CheckInSpins), LastCheckInMs = unit.NowMs };
        return new((unit.User.Spins, rules.CheckInSpins, null));
    }

    private sealed record CheckInAnswer(int RemainingSpins, int FreeSpins, string Authentication, ApiError? Error);
}

using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Sessions;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Game;

/// <summary>The hourly check-in: grants free spins once per interval of server time.</summary>
internal static class CheckInApi
{
    public static IEndpointRouteBuilder MapCheckInApi(this IEndpointRouteBuilder app)
    {
        app.MapPost("/spin/check-in", CheckInAsync);
        return app;
    }

    private static async Task<IResult> CheckInAsync(
        HttpRequest request, SessionGuard guard, GameRules rules, CancellationToken cancellationToken)
    {
        var result = await guard.RunAsync(request, session => CheckIn(session, rules), cancellationToken);
        if (!result.Accepted)
        {
            return BackendJson.Error(ApiError.InvalidSession);
        }

        var (spins, granted, error) = result.Value;
        return BackendJson.Ok(new CheckInAnswer(spins, granted, result.Token, error));
    }

    private static (int Spins, int Granted, ApiError? Error) CheckIn(SessionContext session, GameRules rules)
    {
        var (connection, user, now) = session;
        var nowMs = now.ToUnixTimeMilliseconds();
        var spins = connection.ScalarInt64(
            $"""
            UPDATE users SET spins = {Db.AddCapped("spins", "@grant")}, last_check_in_ms = @now
            WHERE id = @user AND (last_check_in_ms IS NULL OR last_check_in_ms <= @due)
            RETURNING spins
            """,
            ("@grant", rules.CheckInSpins), ("@now", nowMs), ("@user", user.Id),
            ("@due", nowMs - (long)rules.CheckInInterval.TotalMilliseconds));
        return spins is { } total
            ? ((int)total, rules.CheckInSpins, null)
            : (user.Spins, 0, ApiError.CheckInNotDue(GameState.CheckInWait(user.LastCheckInMs, now, rules)));
    }

    private sealed record CheckInAnswer(int RemainingSpins, int FreeSpins, string Authentication, ApiError? Error);
}

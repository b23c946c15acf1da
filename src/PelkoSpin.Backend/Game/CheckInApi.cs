/*
 * Grants check-in spins with one conditional UPDATE that tests the interval and records the claim
 * together, leaving no gap between check and write. The session guard supplies the session this
 * step runs in and the token put in the answer.
 */
using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Sessions;
using PelkoSpin.Backend.Storage;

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
        HttpRequest request, SessionGuard guard, GameRules rules, CancellationToken cancellationToken) =>
        guard.AnswerAsync(
            request,
            session => CheckIn(session, rules),
            (checkIn, token) => new CheckInAnswer(checkIn.Spins, checkIn.Granted, token, checkIn.Error),
            cancellationToken);

    private static (int Spins, int Granted, ApiError? Error) CheckIn(SessionContext session, GameRules rules)
    {
        var (connection, user, now, _) = session;
        var nowMs = now.ToUnixTimeMilliseconds();
        // A row matches on a first claim (null) or once the last claim is a full interval old:
        // with the default hour, a claim at 10:00 can be repeated from exactly 11:00. When none
        // matches, nothing is written and the result is null.
        var spins = connection.ScalarInt64(
            $"""
            UPDATE users SET spins = {Db.AddCapped("spins", "@grant")}, last_check_in_ms = @now
            WHERE id = @user AND (last_check_in_ms IS NULL OR last_check_in_ms <= @due)
            RETURNING spins
            """,
            ("@grant", rules.CheckInSpins), ("@now", nowMs), ("@user", user.Id),
            ("@due", nowMs - (long)rules.CheckInInterval.TotalMilliseconds));
        // A refusal reports the balance already read and the wait left, so 20 minutes after a
        // claim the default rules give 40 minutes.
        return spins is { } total
            ? ((int)total, rules.CheckInSpins, null)
            : (user.Spins, 0, ApiError.CheckInNotDue(GameState.CheckInWait(user.LastCheckInMs, now, rules)));
    }

    private sealed record CheckInAnswer(int RemainingSpins, int FreeSpins, string Authentication, ApiError? Error);
}

using System.Security.Cryptography;
using System.Text;
using PelkoSpin.Backend.Accounts;
using PelkoSpin.Backend.Game;
using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Sessions;

/// <summary>
/// What a guarded operation sees: its transaction's connection, the signed-in user's row as the transaction
/// holds it (read after the row was locked, with what the settlement before the operation changed; no other
/// transaction changes it before this one ends), the server time, and the write of the request's session
/// tokens, which an operation that updates the user's row takes into its own update.
/// </summary>
internal readonly record struct SessionContext(Db Connection, UserRow User, DateTimeOffset Now, UserRowWrite Write);

/// <summary>
/// Checks the device, spin identifier and session token of a request, runs the operation and rotates the
/// token, all in one transaction: a refused session changes nothing and answers <c>invalid_session</c>, and
/// an accepted one always gets its next token. Before the operation runs, the spins the user left open past
/// their grace time are settled.
/// </summary>
internal sealed class SessionGuard(Database database, SessionTokens tokens, OpenSpinSettler settler, TimeProvider clock)
{
    /// <summary>
    /// Runs <paramref name="operation"/> for the request's session and answers what <paramref name="answer"/>
    /// makes of its value and the session's next token, or the refused-session error.
    /// </summary>
    public async Task<IResult> AnswerAsync<T, TAnswer>(
        HttpRequest request, Func<SessionContext, T> operation, Func<T, string, TAnswer> answer, CancellationToken cancellationToken)
    {
        var deviceId = request.Single(RequestHeaders.DeviceId, 64);
        var spinId = request.Single(RequestHeaders.SpinId, 64);
        var token = request.Single(RequestHeaders.Authentication, SessionTokens.TokenLength);
        if (deviceId is null || spinId is null || token is null || SessionTokens.Parse(token) is not { } presented)
        {
            return BackendJson.Error(ApiError.InvalidSession);
        }

        var nonce = SessionTokens.NewNonce();
        var result = await database.WriteAsync(
            connection =>
            {
                var now = clock.GetUtcNow();
                if (UserStore.FindForRequest(connection, deviceId) is not (var user, var sessions, var oldestOpenWin, _) ||
                    !SameText(user.SpinId, spinId) ||
                    !tokens.Matches(user.Id, presented, sessions.NonceOf(presented.Number, now.ToUnixTimeMilliseconds())))
                {
                    return default;
                }

                var settled = settler.SettleUser(connection, user, oldestOpenWin, now);
                var token = tokens.Next(user.Id, presented.Number, sessions, now, nonce);
                var write = new UserRowWrite(connection, user.Id, sessions.ToStored());
                var value = operation(new SessionContext(connection, settled.Applied(user), now, write));
                write.Finish();
                return (Accepted: true, Value: value, Token: token, Settled: settled);
            },
            cancellationToken);
        if (result.Settled is { } settlement)
        {
            settler.Report(settlement, OpenSpinSettler.OnUsersRequest);
        }

        return result.Accepted ? BackendJson.Ok(answer(result.Value, tokens.Text(result.Token))) : BackendJson.Error(ApiError.InvalidSession);
    }

    private static bool SameText(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given));
}

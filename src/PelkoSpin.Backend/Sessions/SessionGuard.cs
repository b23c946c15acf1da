using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using PelkoSpin.Backend.Accounts;
using PelkoSpin.Backend.Game;
using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Sessions;

/// <summary>
/// Checks the device, spin identifier and session token of a request and runs its operation as one
/// <see cref="UserTransaction"/>: a refused session changes nothing and answers <c>invalid_session</c>, and an
/// accepted one always gets its next token. The presented token is the request's key: the same request sent
/// again with it, on the same route, gets the answer the first one got and changes nothing (<see cref="StoredAnswer"/>).
/// </summary>
internal sealed class SessionGuard(Database database, SessionTokens tokens, OpenSpinSettler settler, TimeProvider clock)
{
    /// <summary>
    /// Runs <paramref name="operation"/> for the request's session and answers what <paramref name="answer"/>
    /// makes of its value and the session's next token, or the refused-session error. <paramref name="detail"/>
    /// holds what the route reads from the request besides its query (a hash, a body's values), so that another
    /// request presenting the same token is told apart from the same one sent again.
    /// </summary>
    public async Task<IResult> AnswerAsync<T, TAnswer>(
        HttpRequest request, AnsweredRoute route, string? detail, Func<UserTransaction, ValueTask<T>> operation,
        Func<T, string, TAnswer> answer, CancellationToken cancellationToken, Action<T>? committed = null)
    {
        var deviceId = request.Single(RequestHeaders.DeviceId, 64);
        var spinId = request.Single(RequestHeaders.SpinId, 64);
        var token = request.Single(RequestHeaders.Authentication, SessionTokens.TokenLength);
        if (deviceId is null || spinId is null || token is null || SessionTokens.Parse(token) is not { } presented)
        {
            return BackendJson.Error(ApiError.InvalidSession);
        }

        var nonce = SessionTokens.NewNonce();
        var digest = StoredAnswer.Digest(request.QueryString.Value ?? string.Empty, detail);
        var result = await database.WriteAsync(
            async db =>
            {
                var now = clock.GetUtcNow();

                // 1. Lock the user's row and read it with the session tokens; refuse a session that is not theirs.
                if (await UserStore.FindForRequestAsync(db, deviceId).ConfigureAwait(false) is not { } found ||
                    !SameText(found.User.SpinId, spinId) ||
                    !tokens.Matches(found.User.Id, presented, found.Sessions.NonceOf(presented.Number, now.ToUnixTimeMilliseconds())))
                {
                    return default;
                }

                // The newest token has never been answered (answering it rotates it); an older one may have been,
                // for this very request.
                if (presented.Number != found.Sessions.LastNumber &&
                    StoredAnswer.Find(await StoredAnswer.ReadAsync(db, found.User.Id, route).ConfigureAwait(false), found.User.Id, presented.Number, digest)
                        is { } earlier)
                {
                    return (Accepted: true, Value: default(T), Token: earlier.Issued, Settled: (Settlement?)null, Earlier: earlier.Answer);
                }

                var unit = new UserTransaction(db, found, now);

                // 2. Settle what the user left open past the grace time.
                var settled = await settler.SettleUserAsync(unit).ConfigureAwait(false);

                // 3. Rotate the session token.
                var next = tokens.Next(found.User.Id, presented.Number, unit.Sessions, now, nonce);

                // 4. The operation.
                var value = await operation(unit).ConfigureAwait(false);

                // 5. The user's row, written once with the changes of 2 and 4, the tokens of 3 and the answer.
                unit.Save((route, StoredAnswer.Encode(presented.Number, digest, next, answer(value, string.Empty))));
                return (Accepted: true, Value: value, Token: next, Settled: settled, Earlier: (JsonObject?)null);
            },
            cancellationToken);
        if (result.Settled is { } settlement)
        {
            settler.Report(settlement, OpenSpinSettler.OnUsersRequest);
        }

        // Once per request that changed something: not for a refused session, nor for a replay answered as before.
        if (result.Accepted && result.Earlier is null)
        {
            committed?.Invoke(result.Value!);
        }

        return !result.Accepted ? BackendJson.Error(ApiError.InvalidSession)
            : result.Earlier is { } earlierAnswer ? BackendJson.Ok(StoredAnswer.WithToken(earlierAnswer, tokens.Text(result.Token)))
            : BackendJson.Ok(answer(result.Value!, tokens.Text(result.Token)));
    }

    private static bool SameText(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given));
}

using System.Security.Cryptography;
using System.Text;
using PelkoSpin.Backend.Accounts;
using PelkoSpin.Backend.Game;
using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Sessions;

/// <summary>What a guarded operation sees: its transaction's connection, the signed-in user and the server time.</summary>
internal readonly record struct SessionContext(Db Connection, UserRow User, DateTimeOffset Now);

/// <summary>The outcome of a guarded operation: its value and the session's next token, or a refused session.</summary>
internal readonly record struct Guarded<T>(bool Accepted, T Value, string Token);

/// <summary>
/// Checks the device, spin identifier and session token of a request, runs the operation and rotates the
/// token, all in one transaction: a refused session changes nothing, and an accepted one always gets its next token.
/// Before the operation runs, the spins the user left open past their grace time are settled.
/// </summary>
internal sealed class SessionGuard(Database database, SessionTokens tokens, OpenSpinSettler settler, TimeProvider clock)
{
    public async Task<Guarded<T>> RunAsync<T>(HttpRequest request, Func<SessionContext, T> operation, CancellationToken cancellationToken)
    {
        var deviceId = request.Single(RequestHeaders.DeviceId, 64);
        var spinId = request.Single(RequestHeaders.SpinId, 64);
        var token = request.Single(RequestHeaders.Authentication, SessionTokens.TokenLength);
        if (deviceId is null || spinId is null || token is null || SessionTokens.Parse(token) is not { } presented)
        {
            return default;
        }

        var secret = TokenSecret.Create();
        var (guarded, settled) = await database.WriteAsync(
            connection =>
            {
                var now = clock.GetUtcNow();
                var (user, sessionHash) = UserStore.FindWithSession(connection, deviceId, presented.SessionId, now);
                if (user is null || !SameText(user.SpinId, spinId) || !SessionTokens.Matches(sessionHash, presented))
                {
                    return (default(Guarded<T>), Settlement.None);
                }

                var settlement = settler.SettleUser(connection, user.Id, now);
                var value = operation(new SessionContext(connection, user, now));
                return (new Guarded<T>(true, value, tokens.Rotate(connection, user.Id, presented.SessionId, now, secret)), settlement);
            },
            cancellationToken).ConfigureAwait(false);
        settler.Report(settled, OpenSpinSettler.OnUsersRequest);
        return guarded;
    }

    private static bool SameText(string expected, string given) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(given));
}

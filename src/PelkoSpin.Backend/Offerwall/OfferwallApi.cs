/*
 * Credits spins to a user when the offerwall network posts a signed callback. The route handler
 * delegates the decision to a helper that returns both the HTTP answer and an error code, then
 * feeds that code to the metrics, so one place counts accepted and refused credits alike. Checks
 * run in a fixed order: key configured, body readable, signature matching, fields in range; only
 * then does the database write run. Inside that write, the row inserted per transaction identifier
 * decides whether the balance is raised.
 */
using System.Security.Cryptography;
using System.Text.Json;
using PelkoSpin.Backend.Accounts;
using PelkoSpin.Backend.Game;
using PelkoSpin.Backend.Hosting;
using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Operations;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Offerwall;

/// <summary>
/// The offerwall network's server-to-server credit callback. The body is a JSON object
/// (<c>transaction_id</c>, <c>user_id</c> = the user's spin identifier, <c>amount</c> = spins); the header
/// <c>X-Offerwall-Signature</c> carries the lowercase hex HMAC-SHA256 of the exact body bytes under the shared key.
/// Each transaction is credited at most once.
/// </summary>
internal static class OfferwallApi
{
    public static IEndpointRouteBuilder MapOfferwallApi(this IEndpointRouteBuilder app)
    {
        app.MapPost(OfferwallCallback.Path, CreditAsync);
        return app;
    }

    /// <summary>
    /// Counts after the answer is known, so a call that throws, for instance on cancellation, is
    /// not counted.
    /// </summary>
    private static async Task<IResult> CreditAsync(
        HttpRequest request, Database database, BackendSettings settings, GameRules rules, TimeProvider clock,
        ILoggerFactory loggers, GameMetrics metrics, CancellationToken cancellationToken)
    {
        var (answer, refusedBecause) = await AnswerAsync(request, database, settings, rules, clock, loggers, cancellationToken);
        metrics.OfferwallCredit(refusedBecause);
        return answer;
    }

    /// <summary>The answer to a credit, with the error code it was refused by (null when credited).</summary>
    private static async Task<(IResult Answer, string? RefusedBecause)> AnswerAsync(
        HttpRequest request, Database database, BackendSettings settings, GameRules rules, TimeProvider clock,
        ILoggerFactory loggers, CancellationToken cancellationToken)
    {
        if (settings.OfferwallKey is not { } key)
        {
            return Refused(
                new ApiError("offerwall_disabled", "Offerwall credits are not configured on this server."),
                StatusCodes.Status503ServiceUnavailable);
        }

        // The body comes before the signature check because the HMAC covers its raw bytes, not the
        // parsed JSON.
        var body = await JsonBody.ReadObjectAsync(request, settings.Limits.MaxBodyBytes, cancellationToken);
        if (body.Failure is { } refused)
        {
            return (refused, "invalid_request");
        }

        // 64 is the length of a SHA-256 in hex. A shorter value passes this limit but fails the
        // comparison, which returns false on unequal lengths; upper-case hex is accepted because
        // it is lowered first.
        var signature = request.Single(OfferwallCallback.SignatureHeader, 64);
        if (signature is null || !CryptographicOperations.FixedTimeEquals(
                System.Text.Encoding.ASCII.GetBytes(OfferwallCallback.Sign(key, body.Bytes)), System.Text.Encoding.ASCII.GetBytes(signature.ToLowerInvariant())))
        {
            return Refused(new ApiError("bad_signature", "The credit is not signed with the shared key."), StatusCodes.Status403Forbidden);
        }

        var transaction = body.Root.String("transaction_id");
        var spinId = body.Root.String("user_id");
        // A missing amount, a string such as "5", a fraction such as 2.5 or a number beyond 32
        // bits becomes 0, which the range check below refuses.
        var amount = body.Root.TryGetProperty("amount", out var amountElement) && amountElement.ValueKind == JsonValueKind.Number &&
            amountElement.TryGetInt32(out var a) ? a : 0;
        if (string.IsNullOrWhiteSpace(transaction) || transaction.Length > 128 || string.IsNullOrWhiteSpace(spinId) || spinId.Length > 64)
        {
            return Refused(ApiError.InvalidRequest("transaction_id and user_id are required."));
        }

        if (amount < 1 || amount > rules.MaxOfferwallCredit)
        {
            return Refused(ApiError.InvalidRequest($"amount must be a whole number from 1 to {rules.MaxOfferwallCredit}."));
        }

        var outcome = await database.WriteAsync(
            db => CreditSpinsAsync(db, transaction, spinId, amount, clock.GetUtcNow()), cancellationToken);
        if (outcome.Error is { } error)
        {
            return Refused(error);
        }

        loggers.CreateLogger(typeof(OfferwallApi)).LogInformation(
            "Offerwall credited {Amount} spins to user {SpinId}", amount, spinId);
        return (BackendJson.Ok(new CreditAnswer(transaction, amount, outcome.Spins)), null);
    }

    /// <summary>
    /// Unless a status is passed, a refusal goes out as 200 with the error in the body; the code is
    /// returned beside it for the metrics.
    /// </summary>
    private static (IResult, string?) Refused(ApiError error, int statusCode = StatusCodes.Status200OK) =>
        (BackendJson.Error(error, statusCode), error.Code);

    private static async ValueTask<(int Spins, ApiError? Error)> CreditSpinsAsync(
        Db db, string transaction, string spinId, int amount, DateTimeOffset now)
    {
        // Looked up before the insert, so an unknown user leaves no row behind and the same
        // transaction can still be credited later.
        if (await UserStore.FindBySpinIdAsync(db, spinId).ConfigureAwait(false) is not { } user)
        {
            return (0, new ApiError("unknown_user", "No user has this id."));
        }

        // The conflict is on the transaction identifier alone: a repeat inserts 0 rows even with
        // another user or amount, and the balance is left untouched.
        var inserted = await db.ExecuteAsync(
            """
            INSERT INTO offerwall_credits (transaction_id, user_id, amount, created_ms) VALUES (@tx, @user, @amount, @now)
            ON CONFLICT (transaction_id) DO NOTHING
            """,
            ("@tx", transaction), ("@user", user.Id), ("@amount", amount), ("@now", now.ToUnixTimeMilliseconds())).ConfigureAwait(false);
        if (inserted == 0)
        {
            return (user.Spins, new ApiError("duplicate_transaction", "This transaction was already credited."));
        }

        // The sum is made in SQL on the stored balance, and RETURNING hands back the result, so
        // the answer reports what was stored rather than a figure computed here.
        var spins = await db.ScalarInt64Async(
            $"UPDATE users SET spins = {Db.AddCapped("spins", "@amount")} WHERE id = @user RETURNING spins",
            ("@amount", amount), ("@user", user.Id)).ConfigureAwait(false);
        return ((int)spins!.Value, null);
    }

    private sealed record CreditAnswer(string TransactionId, int Credited, int RemainingSpins);
}

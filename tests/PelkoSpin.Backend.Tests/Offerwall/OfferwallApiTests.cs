/*
 * Checks the /offerwall/credit callback, which adds spins to a player when the body carries a
 * valid HMAC-SHA256 signature. A test builds the body once as a string, signs that string with
 * Sign and sends both through CreditAsync, since any change to the body after signing would break
 * the match. Totals start from the 5 spins of a new player. The abstract class holds the tests and
 * the two sealed classes run them against each store.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using PelkoSpin.Backend.Offerwall;
using PelkoSpin.Backend.Tests.Support;

namespace PelkoSpin.Backend.Tests.Offerwall;

public abstract class OfferwallApiTests(StoreKind store)
{
    [SkippableFact]
    public async Task A_signed_credit_grants_spins_once_per_transaction()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var session = await backend.NewPlayerAsync();
        // The player is identified to the offerwall by the spin id, not by the device id.
        var body = JsonSerializer.Serialize(new { transaction_id = "tx-1", user_id = session.SpinId, amount = 7 });

        var (status, first) = await CreditAsync(backend, body, Sign(TestBackend.OfferwallKey, body));
        // The replay is identical and correctly signed, so only the remembered transaction id can
        // give it away.
        var (_, replay) = await CreditAsync(backend, body, Sign(TestBackend.OfferwallKey, body));

        Assert.Equal(200, status);
        // 5 spins and 7 credited make 12. A replay that was paid again would make 19 at the login
        // below.
        Assert.Equal(12, first.GetProperty("remaining_spins").GetInt32());
        Assert.Equal(7, first.GetProperty("credited").GetInt32());
        JsonAssert.Error(replay, "duplicate_transaction");
        Assert.Equal(12, (await session.LoginAsync()).GetProperty("remaining_spins").GetInt32());
    }

    [SkippableFact]
    public async Task The_callback_builder_makes_a_credit_the_backend_accepts()
    {
        await using var backend = await TestBackend.StartAsync(store);
        var session = await backend.NewPlayerAsync();

        // Here the signature comes from the production helper instead of this class's own Sign,
        // which shows that the two agree with the endpoint. 5 and 3 make 8.
        var (status, answer) = await backend.SendAsync(OfferwallCallback.CreateCredit(TestBackend.OfferwallKey, "tx-9", session.SpinId, 3));

        Assert.Equal(200, status);
        Assert.Equal(8, answer.GetProperty("remaining_spins").GetInt32());
    }

    [SkippableTheory]
    [InlineData("missing")]
    [InlineData("other-key")]
    [InlineData("other-body")]
    public async Task An_unsigned_or_wrongly_signed_credit_is_refused(string fault)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var session = await backend.NewPlayerAsync();
        var body = JsonSerializer.Serialize(new { transaction_id = "tx-2", user_id = session.SpinId, amount = 50 });
        // The last case uses the right key but signs a body asking for 5 while one asking for 50
        // is sent, as if the amount had been raised on the way.
        var signature = fault switch
        {
            "missing" => null,
            "other-key" => Sign("some-other-key-that-is-long-enough-to-use", body),
            _ => Sign(TestBackend.OfferwallKey, body.Replace("50", "5", StringComparison.Ordinal)),
        };

        var (status, answer) = await CreditAsync(backend, body, signature);

        Assert.Equal((int)HttpStatusCode.Forbidden, status);
        JsonAssert.Error(answer, "bad_signature");
        Assert.Equal(5, (await session.LoginAsync()).GetProperty("remaining_spins").GetInt32());
    }

    /// <summary>
    /// The user is "nobody" in every row, yet the amounts 0 and 1001 answer invalid_request. The
    /// amount is therefore judged before the user is looked up, and only the acceptable 5 gets as
    /// far as unknown_user.
    /// </summary>
    [SkippableTheory]
    [InlineData(0, "invalid_request")]
    [InlineData(1001, "invalid_request")]
    [InlineData(5, "unknown_user")]
    public async Task A_credit_for_a_bad_amount_or_unknown_user_is_refused(int amount, string code)
    {
        await using var backend = await TestBackend.StartAsync(store);
        var body = JsonSerializer.Serialize(new { transaction_id = "tx-3", user_id = "nobody", amount });

        var (_, answer) = await CreditAsync(backend, body, Sign(TestBackend.OfferwallKey, body));

        JsonAssert.Error(answer, code);
    }

    [SkippableFact]
    public async Task Without_a_shared_key_credits_are_refused()
    {
        await using var backend = await TestBackend.StartAsync(store, new Dictionary<string, string?> { ["Backend:Offerwall:SharedKey"] = "" });
        var body = """{"transaction_id":"tx","user_id":"u","amount":1}""";

        // Signed with the usual test key, so the 503 must come from the missing configuration and
        // not be the 403 of a wrong signature.
        var (status, answer) = await CreditAsync(backend, body, Sign(TestBackend.OfferwallKey, body));

        Assert.Equal(503, status);
        JsonAssert.Error(answer, "offerwall_disabled");
    }

    /// <summary>
    /// HMAC-SHA256 gives 32 bytes, written as 64 lower-case hex digits. The body is hashed as
    /// UTF-8, the encoding in which CreditAsync sends it.
    /// </summary>
    private static string Sign(string key, string body) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), Encoding.UTF8.GetBytes(body)));

    private static Task<(int Status, JsonElement Body)> CreditAsync(TestBackend backend, string body, string? signature)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/offerwall/credit")
        {
            Content = new StringContent(body, Encoding.UTF8, "application/json"),
        };
        // A null signature leaves the header out altogether, which is a different case from
        // sending a wrong value.
        if (signature is not null)
        {
            request.Headers.Add("X-Offerwall-Signature", signature);
        }

        return backend.SendAsync(request);
    }
}

public sealed class OfferwallApiTestsOnSqlite() : OfferwallApiTests(StoreKind.Sqlite);

public sealed class OfferwallApiTestsOnPostgres() : OfferwallApiTests(StoreKind.Postgres);

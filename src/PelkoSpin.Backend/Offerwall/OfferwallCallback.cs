using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace PelkoSpin.Backend.Offerwall;

/// <summary>
/// The offerwall network's side of the credit callback, for a simulator of that network: builds the
/// signed request that credits <c>amount</c> spins to the user with spin identifier <c>userId</c>.
/// </summary>
public static class OfferwallCallback
{
    /// <summary>The route of the callback, relative to the backend's base address.</summary>
    public const string Path = "/offerwall/credit";

    /// <summary>The header carrying the lowercase hexadecimal HMAC-SHA256 of the body under the shared key.</summary>
    public const string SignatureHeader = "X-Offerwall-Signature";

    /// <summary>A POST to <see cref="Path"/> (relative) with the JSON body and its signature.</summary>
    public static HttpRequestMessage CreateCredit(string sharedKey, string transactionId, string userId, int amount)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(sharedKey);
        var body = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["transaction_id"] = transactionId,
            ["user_id"] = userId,
            ["amount"] = amount,
        });
        var request = new HttpRequestMessage(HttpMethod.Post, new Uri(Path, UriKind.Relative))
        {
            Content = new ByteArrayContent(body),
        };
        request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        request.Headers.Add(SignatureHeader, Sign(Encoding.UTF8.GetBytes(sharedKey), body));
        return request;
    }

    internal static string Sign(byte[] key, ReadOnlySpan<byte> body) => Convert.ToHexStringLower(HMACSHA256.HashData(key, body));
}

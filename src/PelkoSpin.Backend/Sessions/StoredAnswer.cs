using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using PelkoSpin.Backend.Http;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Sessions;

/// <summary>The routes that change state, each keeping its last answer in a column of the user's row.</summary>
internal enum AnsweredRoute
{
    Start,
    End,
    CheckIn,
    Rate,
    RewardedVideo,
    Engagement,
}

/// <summary>
/// The last answer a route gave a user, kept in the user's row beside what the request changed, so that the
/// same request sent again with the same session token (a client re-sending it on a fresh connection after
/// the first died before its answer came) gets that answer back and changes nothing. It is found by the
/// presented token's number and a digest of what the request asked; the answer is stored with an empty token,
/// and the token it handed out is kept as its number and nonce, so the token's text is never stored.
/// </summary>
/// <remarks>
/// Stored form: the presented token's number (big-endian 64-bit), the request's 16-byte digest, the issued
/// token's number (big-endian 64-bit) and 16-byte nonce, then the answer as UTF-8 JSON.
/// </remarks>
internal static class StoredAnswer
{
    public const int DigestBytes = 16;

    private const int NonceBytes = 16;
    private const int HeaderBytes = 8 + DigestBytes + 8 + NonceBytes;
    private const string TokenKey = "authentication";

    private static readonly string[] Columns =
        ["answer_start", "answer_end", "answer_check_in", "answer_rate", "answer_rewarded_video", "answer_engagement"];

    private static readonly string[] Reads = [.. Columns.Select(column => $"SELECT {column} AS answer FROM users WHERE id = @user")];

    /// <summary>The column of the user's row that holds the route's last answer.</summary>
    public static string ColumnOf(AnsweredRoute route) => Columns[(int)route];

    /// <summary>The route's last answer to the user as stored, read inside the transaction that locked the user's row.</summary>
    public static async ValueTask<byte[]?> ReadAsync(Db db, long userId, AnsweredRoute route) =>
        (await db.FirstAsync(Reads[(int)route], row => new Kept(row.NullableBytes("answer")), ("@user", userId)).ConfigureAwait(false))?.Stored;

    /// <summary>The digest of what a request asks: its query and the values its route reads from it.</summary>
    public static byte[] Digest(string query, string? detail)
    {
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(Encoding.UTF8.GetBytes(query + "\n" + detail), hash);
        return hash[..DigestBytes].ToArray();
    }

    /// <summary>The stored form of <paramref name="answer"/>, whose token is left empty.</summary>
    public static byte[] Encode<TAnswer>(long presented, byte[] digest, IssuedToken issued, TAnswer answer)
    {
        var json = JsonSerializer.SerializeToUtf8Bytes(answer, BackendJson.Options);
        var stored = new byte[HeaderBytes + json.Length];
        BinaryPrimitives.WriteInt64BigEndian(stored, presented);
        digest.CopyTo(stored.AsSpan(8, DigestBytes));
        BinaryPrimitives.WriteInt64BigEndian(stored.AsSpan(8 + DigestBytes), issued.Number);
        issued.Nonce.AsSpan(0, NonceBytes).CopyTo(stored.AsSpan(16 + DigestBytes));
        json.CopyTo(stored.AsSpan(HeaderBytes));
        return stored;
    }

    /// <summary>
    /// The answer <paramref name="stored"/> holds when it was given to the token numbered
    /// <paramref name="presented"/> for a request of the same <paramref name="digest"/>, with the token it
    /// handed out; null when it was given to another request.
    /// </summary>
    public static (IssuedToken Issued, JsonObject Answer)? Find(byte[]? stored, long userId, long presented, byte[] digest)
    {
        if (stored is null || stored.Length <= HeaderBytes ||
            BinaryPrimitives.ReadInt64BigEndian(stored) != presented ||
            !CryptographicOperations.FixedTimeEquals(stored.AsSpan(8, DigestBytes), digest))
        {
            return null;
        }

        var issued = new IssuedToken(
            userId, BinaryPrimitives.ReadInt64BigEndian(stored.AsSpan(8 + DigestBytes)), stored[(16 + DigestBytes)..HeaderBytes]);
        try
        {
            return JsonNode.Parse(stored.AsSpan(HeaderBytes)) is JsonObject answer ? (issued, answer) : null;
        }
        catch (JsonException)
        {
            // A damaged column is no answer: the request runs as a new one.
            return null;
        }
    }

    private sealed record Kept(byte[]? Stored);

    /// <summary>The stored answer with the text of the token it handed out.</summary>
    public static JsonObject WithToken(JsonObject answer, string token)
    {
        answer[TokenKey] = token;
        return answer;
    }
}

using System.Buffers.Binary;
using System.Buffers.Text;
using System.Security.Cryptography;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Sessions;

/// <summary>
/// Session tokens: 48 bytes, base64url. The first 8 bytes name the stored row; the other 40 are random and
/// are checked against their stored SHA-256 in constant time, so the database never holds a usable token.
/// Every answer hands out a fresh token; the one it replaces stays valid for a short overlap, so requests
/// of one session that are in flight together (a login beside a spin, several engagement reports) never
/// invalidate each other.
/// </summary>
internal sealed class SessionTokens(TimeSpan lifetime, TimeSpan overlap)
{
    public const int TokenLength = TokenBytes / 3 * 4;

    private const int IdBytes = 8;
    private const int VerifierBytes = TokenSecret.Length;
    private const int TokenBytes = IdBytes + VerifierBytes;
    private const int PruneEvery = 512;

    private int issued;

    /// <summary>Issues a token for a new login and winds down the user's earlier tokens.</summary>
    public string Login(Db connection, long userId, DateTimeOffset now)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        connection.Execute("DELETE FROM sessions WHERE user_id = @user AND valid_until_ms <= @now", ("@user", userId), ("@now", nowMs));
        connection.Execute(
            "UPDATE sessions SET valid_until_ms = @end WHERE user_id = @user AND valid_until_ms > @end",
            ("@end", OverlapEnd(nowMs)), ("@user", userId));
        return Issue(connection, userId, nowMs, TokenSecret.Create());
    }

    /// <summary>Takes a presented token apart, or null when it cannot be one of ours.</summary>
    public static PresentedToken? Parse(string token)
    {
        Span<byte> raw = stackalloc byte[TokenBytes];
        if (token.Length != TokenLength ||
            Base64Url.DecodeFromChars(token, raw, out _, out var written) != System.Buffers.OperationStatus.Done || written != TokenBytes)
        {
            return null;
        }

        return new PresentedToken(BinaryPrimitives.ReadInt64BigEndian(raw), SHA256.HashData(raw[IdBytes..]));
    }

    /// <summary>Whether the stored hash of the named session matches the token, compared in constant time.</summary>
    public static bool Matches(byte[]? storedHash, PresentedToken token) =>
        storedHash is not null && CryptographicOperations.FixedTimeEquals(storedHash, token.VerifierHash);

    /// <summary>
    /// Replaces an accepted token with one carrying <paramref name="secret"/>: the new one is returned, the old
    /// one ends after the overlap.
    /// </summary>
    public string Rotate(Db connection, long userId, long sessionId, DateTimeOffset now, TokenSecret secret)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        connection.Execute(
            "UPDATE sessions SET valid_until_ms = @end WHERE id = @id AND valid_until_ms > @end",
            ("@end", OverlapEnd(nowMs)), ("@id", sessionId));
        return Issue(connection, userId, nowMs, secret);
    }

    private long OverlapEnd(long nowMs) => nowMs + (long)overlap.TotalMilliseconds;

    private string Issue(Db connection, long userId, long nowMs, TokenSecret secret)
    {
        if (++issued % PruneEvery == 0)
        {
            connection.Execute("DELETE FROM sessions WHERE valid_until_ms <= @now", ("@now", nowMs));
        }

        Span<byte> raw = stackalloc byte[TokenBytes];
        secret.Verifier.CopyTo(raw[IdBytes..]);
        var id = connection.ScalarInt64(
            "INSERT INTO sessions (verifier_hash, user_id, valid_until_ms) VALUES (@hash, @user, @until) RETURNING id",
            ("@hash", secret.VerifierHash),
            ("@user", userId),
            ("@until", nowMs + (long)lifetime.TotalMilliseconds))!.Value;
        BinaryPrimitives.WriteInt64BigEndian(raw, id);
        return Base64Url.EncodeToString(raw);
    }
}

/// <summary>
/// The random part of a token about to be issued and the SHA-256 the database keeps of it. Requests make
/// theirs before they queue for the writer, so the single writer spends no time on randomness or hashing.
/// </summary>
internal sealed class TokenSecret
{
    public const int Length = 40;

    private TokenSecret(byte[] verifier)
    {
        Verifier = verifier;
        VerifierHash = SHA256.HashData(verifier);
    }

    public byte[] Verifier { get; }

    public byte[] VerifierHash { get; }

    public static TokenSecret Create() => new(RandomNumberGenerator.GetBytes(Length));
}

/// <summary>A presented token: the session row it names and the SHA-256 of its secret part.</summary>
internal readonly record struct PresentedToken(long SessionId, byte[] VerifierHash);

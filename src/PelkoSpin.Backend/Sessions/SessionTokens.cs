using System.Buffers.Text;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using PelkoSpin.Backend.Storage;

namespace PelkoSpin.Backend.Sessions;

/// <summary>
/// Session tokens: 48 random bytes, base64url. The first 16 bytes select the stored row, the other 32 are
/// checked against their stored SHA-256 in constant time, so the database never holds a usable token.
/// Every answer hands out a fresh token; the one it replaces stays valid for a short overlap, so requests
/// of one session that are in flight together (a login beside a spin, several engagement reports) never
/// invalidate each other.
/// </summary>
internal sealed class SessionTokens(TimeSpan lifetime, TimeSpan overlap)
{
    private const int SelectorBytes = 16;
    private const int VerifierBytes = 32;
    private const int TokenBytes = SelectorBytes + VerifierBytes;
    public const int TokenLength = TokenBytes / 3 * 4;

    /// <summary>Issues a token for a new login and winds down the user's earlier tokens.</summary>
    public string Login(SqliteConnection connection, long userId, DateTimeOffset now)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        connection.Execute(
            "UPDATE sessions SET valid_until_ms = MIN(valid_until_ms, $end) WHERE user_id = $user AND valid_until_ms > $now",
            ("$end", nowMs + (long)overlap.TotalMilliseconds), ("$user", userId), ("$now", nowMs));
        return Issue(connection, userId, nowMs);
    }

    /// <summary>True when <paramref name="token"/> is a live token of the user; <paramref name="selector"/> then names it.</summary>
    public static bool TryAccept(SqliteConnection connection, long userId, string token, DateTimeOffset now, out byte[] selector)
    {
        selector = [];
        if (token.Length != TokenLength)
        {
            return false;
        }

        Span<byte> raw = stackalloc byte[TokenBytes];
        if (Base64Url.DecodeFromChars(token, raw, out _, out var written) != System.Buffers.OperationStatus.Done || written != TokenBytes)
        {
            return false;
        }

        var candidate = raw[..SelectorBytes].ToArray();
        using var command = connection.Command(
            "SELECT verifier_hash, user_id, valid_until_ms FROM sessions WHERE selector = $selector",
            ("$selector", candidate));
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return false;
        }

        Span<byte> verifierHash = stackalloc byte[32];
        SHA256.HashData(raw[SelectorBytes..], verifierHash);
        var stored = (byte[])reader.GetValue(0);
        var matches = CryptographicOperations.FixedTimeEquals(verifierHash, stored);
        if (!matches || reader.GetInt64(1) != userId || reader.GetInt64(2) <= now.ToUnixTimeMilliseconds())
        {
            return false;
        }

        selector = candidate;
        return true;
    }

    /// <summary>Replaces an accepted token: the new one is returned, the old one ends after the overlap.</summary>
    public string Rotate(SqliteConnection connection, long userId, byte[] selector, DateTimeOffset now)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        connection.Execute(
            "UPDATE sessions SET valid_until_ms = MIN(valid_until_ms, $end) WHERE selector = $selector",
            ("$end", nowMs + (long)overlap.TotalMilliseconds), ("$selector", selector));
        connection.Execute(
            "DELETE FROM sessions WHERE user_id = $user AND valid_until_ms <= $now",
            ("$user", userId), ("$now", nowMs));
        return Issue(connection, userId, nowMs);
    }

    private string Issue(SqliteConnection connection, long userId, long nowMs)
    {
        Span<byte> raw = stackalloc byte[TokenBytes];
        RandomNumberGenerator.Fill(raw);
        connection.Execute(
            "INSERT INTO sessions (selector, verifier_hash, user_id, valid_until_ms) VALUES ($selector, $hash, $user, $until)",
            ("$selector", raw[..SelectorBytes].ToArray()),
            ("$hash", SHA256.HashData(raw[SelectorBytes..])),
            ("$user", userId),
            ("$until", nowMs + (long)lifetime.TotalMilliseconds));
        return Base64Url.EncodeToString(raw);
    }
}

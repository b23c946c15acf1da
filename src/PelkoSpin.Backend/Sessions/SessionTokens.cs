using System.Buffers.Binary;
using System.Buffers.Text;
using System.Security.Cryptography;

namespace PelkoSpin.Backend.Sessions;

/// <summary>
/// Session tokens: 40 bytes, base64url. The first 8 bytes are the token's number among its user's tokens; the
/// other 32 are an HMAC under a server key of the user, that number and a random nonce kept in the user's row,
/// so the database alone never yields a usable token. Every accepted request rotates: presenting the user's
/// newest token replaces it with a fresh one and lets it live on for a short overlap; presenting an older
/// token still inside its overlap (a request that was in flight beside others, or a replay) answers the newest
/// token again and only renews its lifetime, so requests in flight together never invalidate each other and
/// a replay adds no token.
/// </summary>
/// <remarks>
/// A user holds at most <see cref="LiveTokensPerUser"/> tokens (<see cref="SessionRing"/>): token number n
/// replaces token n − <see cref="LiveTokensPerUser"/>. However often a token is replayed, the user's tokens stay few.
/// </remarks>
internal sealed class SessionTokens(byte[] key, TimeSpan lifetime, TimeSpan overlap) : IDisposable
{
    /// <summary>Tokens of one user that can be valid at once: the newest and those still in their overlap.</summary>
    public const int LiveTokensPerUser = 8;

    private const int NumberBytes = 8;
    private const int MacBytes = KeyedMac.SizeInBytes;
    private const int TokenBytes = NumberBytes + MacBytes;
    private const int NonceBytes = 16;

    private readonly KeyedMac mac = new(key);

    public static int TokenLength { get; } = Base64Url.GetEncodedLength(TokenBytes);

    /// <summary>The random part of a token about to be issued, made before the request queues for the writer.</summary>
    public static byte[] NewNonce() => RandomNumberGenerator.GetBytes(NonceBytes);

    /// <summary>The slot of the user's ring that holds token number <paramref name="number"/>.</summary>
    public static long SlotOf(long number) => number % LiveTokensPerUser;

    /// <summary>Takes a presented token apart, or null when it cannot be one of ours.</summary>
    public static PresentedToken? Parse(string token)
    {
        Span<byte> raw = stackalloc byte[TokenBytes];
        if (token.Length != TokenLength ||
            Base64Url.DecodeFromChars(token, raw, out _, out var written) != System.Buffers.OperationStatus.Done || written != TokenBytes)
        {
            return null;
        }

        var number = BinaryPrimitives.ReadInt64BigEndian(raw);
        return number > 0 ? new PresentedToken(number, raw[NumberBytes..].ToArray()) : null;
    }

    /// <summary>Whether the token is the one issued with the stored nonce, compared in constant time.</summary>
    public bool Matches(long userId, PresentedToken token, byte[]? storedNonce)
    {
        if (storedNonce is null)
        {
            return false;
        }

        Span<byte> mac = stackalloc byte[MacBytes];
        Mac(userId, token.Number, storedNonce, mac);
        return CryptographicOperations.FixedTimeEquals(mac, token.Mac);
    }

    /// <summary>
    /// A login: answers the user's newest live token with a fresh lifetime, or issues one carrying
    /// <paramref name="nonce"/> when the user has no live token. Changes <paramref name="ring"/> only; the
    /// request's transaction writes it (<see cref="UserTransaction.Save"/>).
    /// </summary>
    public IssuedToken Login(long userId, SessionRing ring, DateTimeOffset now, byte[] nonce)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        var newest = ring.LastNumber;
        return ring.NonceOf(newest, nowMs) is { } newestNonce
            ? Renew(ring, userId, newest, nowMs, newestNonce)
            : Issue(ring, userId, newest + 1, nowMs, nonce);
    }

    /// <summary>
    /// The token an accepted request answers with: presenting the newest (or with no live newest) rotates to a
    /// new token carrying <paramref name="nonce"/>, and the presented one ends after the overlap; presenting an
    /// older one answers the newest again, with a fresh lifetime. Changes <paramref name="ring"/> only; the
    /// request's transaction writes it (<see cref="UserTransaction.Save"/>).
    /// </summary>
    public IssuedToken Next(long userId, long presented, SessionRing ring, DateTimeOffset now, byte[] nonce)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        var newest = ring.LastNumber;
        IssuedToken issued;
        if (ring.NonceOf(newest, nowMs) is { } newestNonce && newest != presented)
        {
            issued = Renew(ring, userId, newest, nowMs, newestNonce);
        }
        else
        {
            // The presented token lives on for the overlap, unless the new one takes its slot and so ends it now.
            ring.EndBy(presented, nowMs + (long)overlap.TotalMilliseconds);
            issued = Issue(ring, userId, Math.Max(presented, newest) + 1, nowMs, nonce);
        }

        return issued;
    }

    private long LifetimeEnd(long nowMs) => nowMs + (long)lifetime.TotalMilliseconds;

    private IssuedToken Renew(SessionRing ring, long userId, long number, long nowMs, byte[] nonce)
    {
        ring.Renew(number, LifetimeEnd(nowMs));
        return new IssuedToken(userId, number, nonce);
    }

    private IssuedToken Issue(SessionRing ring, long userId, long number, long nowMs, byte[] nonce)
    {
        ring.Issue(number, nonce, LifetimeEnd(nowMs));
        return new IssuedToken(userId, number, nonce);
    }

    /// <summary>The text of an issued token; made once its transaction has committed, outside the store's worker.</summary>
    public string Text(IssuedToken token)
    {
        var (userId, number, nonce) = token;
        Span<byte> raw = stackalloc byte[TokenBytes];
        BinaryPrimitives.WriteInt64BigEndian(raw, number);
        Mac(userId, number, nonce, raw[NumberBytes..]);
        return Base64Url.EncodeToString(raw);
    }

    private void Mac(long userId, long number, byte[] nonce, Span<byte> destination)
    {
        Span<byte> message = stackalloc byte[16 + NonceBytes];
        BinaryPrimitives.WriteInt64BigEndian(message, userId);
        BinaryPrimitives.WriteInt64BigEndian(message[8..], number);
        nonce.AsSpan(0, Math.Min(nonce.Length, NonceBytes)).CopyTo(message[16..]);
        mac.Compute(message, destination);
    }

    public void Dispose() => mac.Dispose();
}

/// <summary>A token a transaction issued or renewed: its user, its number among the user's tokens and its nonce.</summary>
internal readonly record struct IssuedToken(long UserId, long Number, byte[] Nonce);

/// <summary>A presented token: its number among its user's tokens and its MAC.</summary>
internal readonly record struct PresentedToken(long Number, byte[] Mac);

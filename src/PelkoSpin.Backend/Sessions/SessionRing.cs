using System.Buffers.Binary;

namespace PelkoSpin.Backend.Sessions;

/// <summary>
/// A user's session tokens as their row stores them: one entry per slot, token number n in slot
/// n mod <see cref="SessionTokens.LiveTokensPerUser"/>, each entry the token's number, the end of its lifetime
/// and its nonce. Kept in the user's row, a request reads its tokens with the row it locks and writes them back
/// with one update of that row instead of touching a table of its own.
/// </summary>
/// <remarks>
/// Stored form: the occupied entries one after another, 32 bytes each (number and lifetime end as big-endian
/// 64-bit integers, then the 16-byte nonce), in any order; no entries is stored as null.
/// </remarks>
internal sealed class SessionRing
{
    public const int EntryBytes = 16 + NonceBytes;

    private const int NonceBytes = 16;

    private readonly Entry[] slots = new Entry[SessionTokens.LiveTokensPerUser];

    private SessionRing()
    {
    }

    /// <summary>The highest token number the ring holds, live or not; 0 when it holds none.</summary>
    public long LastNumber { get; private set; }

    /// <summary>Whether the ring changed since it was read, so that it must be written back.</summary>
    public bool Changed { get; private set; }

    public static SessionRing Empty() => new();

    /// <summary>The ring as stored; entries that cannot be tokens of ours (a stray length, number 0) are left out.</summary>
    public static SessionRing Parse(ReadOnlySpan<byte> stored)
    {
        var ring = new SessionRing();
        for (; stored.Length >= EntryBytes; stored = stored[EntryBytes..])
        {
            var number = BinaryPrimitives.ReadInt64BigEndian(stored);
            if (number > 0)
            {
                ring.Place(new Entry(number, BinaryPrimitives.ReadInt64BigEndian(stored[8..]), stored[16..EntryBytes].ToArray()));
            }
        }

        ring.Changed = false;
        return ring;
    }

    /// <summary>The nonce of token <paramref name="number"/> while it is live at <paramref name="nowMs"/>, else null.</summary>
    public byte[]? NonceOf(long number, long nowMs) =>
        number > 0 && slots[SessionTokens.SlotOf(number)] is { } entry && entry.Number == number && entry.ValidUntilMs > nowMs
            ? entry.Nonce
            : null;

    /// <summary>Stores token <paramref name="number"/> over whatever its slot held.</summary>
    public void Issue(long number, byte[] nonce, long validUntilMs)
    {
        if (nonce.Length != NonceBytes)
        {
            throw new ArgumentException($"A session nonce is {NonceBytes} bytes.", nameof(nonce));
        }

        Place(new Entry(number, validUntilMs, nonce));
    }

    /// <summary>Gives token <paramref name="number"/>, when its slot still holds it, a new lifetime end.</summary>
    public void Renew(long number, long validUntilMs)
    {
        if (Holding(number) is { } entry)
        {
            Place(entry with { ValidUntilMs = validUntilMs });
        }
    }

    /// <summary>Ends token <paramref name="number"/> at <paramref name="endMs"/> unless it ends sooner already.</summary>
    public void EndBy(long number, long endMs)
    {
        if (Holding(number) is { } entry && entry.ValidUntilMs > endMs)
        {
            Place(entry with { ValidUntilMs = endMs });
        }
    }

    /// <summary>The stored form (see the remarks); null when the ring holds no token.</summary>
    public byte[]? ToStored()
    {
        var occupied = slots.Count(entry => entry is not null);
        if (occupied == 0)
        {
            return null;
        }

        var stored = new byte[occupied * EntryBytes];
        var at = stored.AsSpan();
        foreach (var entry in slots)
        {
            if (entry is not null)
            {
                BinaryPrimitives.WriteInt64BigEndian(at, entry.Number);
                BinaryPrimitives.WriteInt64BigEndian(at[8..], entry.ValidUntilMs);
                entry.Nonce.CopyTo(at[16..]);
                at = at[EntryBytes..];
            }
        }

        return stored;
    }

    private Entry? Holding(long number) =>
        number > 0 && slots[SessionTokens.SlotOf(number)] is { } entry && entry.Number == number ? entry : null;

    private void Place(Entry entry)
    {
        var slot = SessionTokens.SlotOf(entry.Number);
        // Of two entries for one slot (only a damaged stored form holds them) the higher number stands.
        if (slots[slot] is { } held && held.Number > entry.Number)
        {
            return;
        }

        slots[slot] = entry;
        LastNumber = Math.Max(LastNumber, entry.Number);
        Changed = true;
    }

    private sealed record Entry(long Number, long ValidUntilMs, byte[] Nonce);
}

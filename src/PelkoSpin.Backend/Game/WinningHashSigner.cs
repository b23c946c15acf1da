using System.Buffers.Text;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text.Unicode;
using PelkoSpin.Backend.Sessions;

namespace PelkoSpin.Backend.Game;

/// <summary>
/// Signs winning rewards. A winning hash is the spin's number, a dot, and an HMAC-SHA256 over the number,
/// the user's spin identifier and the reward, so it can be neither forged nor moved to another user or spin.
/// </summary>
internal sealed class WinningHashSigner(byte[] key) : IDisposable
{
    private const int MaxHashLength = 20 + 1 + 43;
    private const int MessageBufferBytes = 256;

    private readonly KeyedMac mac = new(key);

    public string Sign(long spin, string spinId, double reward)
    {
        Span<char> hash = stackalloc char[MaxHashLength];
        return new string(hash[..Write(spin, spinId, reward, hash)]);
    }

    /// <summary>The spin number inside a well-formed hash, or null; the signature is checked by <see cref="Verify"/>.</summary>
    public static long? SpinOf(string hash)
    {
        var dot = hash.IndexOf('.', StringComparison.Ordinal);
        return hash.Length <= MaxHashLength && dot > 0 &&
            long.TryParse(hash.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var spin)
            ? spin
            : null;
    }

    /// <summary>Whether <paramref name="hash"/> is exactly the hash <see cref="Sign"/> makes, compared in constant time.</summary>
    public bool Verify(string hash, long spin, string spinId, double reward)
    {
        Span<char> expected = stackalloc char[MaxHashLength];
        var length = Write(spin, spinId, reward, expected);
        return CryptographicOperations.FixedTimeEquals(
            MemoryMarshal.AsBytes(expected[..length]), MemoryMarshal.AsBytes(hash.AsSpan()));
    }

    public void Dispose() => mac.Dispose();

    /// <summary>Writes the hash into <paramref name="destination"/> and returns its length.</summary>
    private int Write(long spin, string spinId, double reward, Span<char> destination)
    {
        Span<byte> buffer = stackalloc byte[MessageBufferBytes];
        var message = Utf8.TryWrite(buffer, CultureInfo.InvariantCulture, $"win|{spin}|{spinId}|{reward:R}", out var written)
            ? buffer[..written]
            : System.Text.Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"win|{spin}|{spinId}|{reward:R}"));
        Span<byte> signature = stackalloc byte[KeyedMac.SizeInBytes];
        mac.Compute(message, signature);

        spin.TryFormat(destination, out var digits, provider: CultureInfo.InvariantCulture);
        destination[digits] = '.';
        return digits + 1 + Base64Url.EncodeToChars(signature, destination[(digits + 1)..]);
    }
}

using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace PelkoSpin.Backend.Game;

/// <summary>
/// Signs winning rewards. A winning hash is the spin's number, a dot, and an HMAC-SHA256 over the number,
/// the user's spin identifier and the reward, so it can be neither forged nor moved to another user or spin.
/// </summary>
internal sealed class WinningHashSigner(byte[] key)
{
    private const int MaxHashLength = 20 + 1 + 43;

    public string Sign(long spin, string spinId, double reward) =>
        string.Create(CultureInfo.InvariantCulture, $"{spin}.") + Base64Url.EncodeToString(Mac(spin, spinId, reward));

    /// <summary>The spin number inside a well-formed hash, or null; the signature is checked by <see cref="Verify"/>.</summary>
    public static long? SpinOf(string hash)
    {
        var dot = hash.IndexOf('.', StringComparison.Ordinal);
        return hash.Length <= MaxHashLength && dot > 0 &&
            long.TryParse(hash.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out var spin)
            ? spin
            : null;
    }

    public bool Verify(string hash, long spin, string spinId, double reward) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(Sign(spin, spinId, reward)), Encoding.UTF8.GetBytes(hash));

    private byte[] Mac(long spin, string spinId, double reward) =>
        HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(
            string.Create(CultureInfo.InvariantCulture, $"win|{spin}|{spinId}|{reward:R}")));
}

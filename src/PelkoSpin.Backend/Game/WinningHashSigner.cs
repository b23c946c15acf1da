using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace PelkoSpin.Backend.Game;

/// <summary>
/// Signs winning rewards. A winning hash is the spin's random token, a dot, and an HMAC-SHA256 over the
/// token, the user's spin identifier and the reward, so it can be neither forged nor moved to another user.
/// </summary>
internal sealed class WinningHashSigner(byte[] key)
{
    public static string NewSpinToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    public string Sign(string spinToken, string spinId, double reward) =>
        spinToken + "." + Base64Url.EncodeToString(Mac(spinToken, spinId, reward));

    /// <summary>The spin token inside a well-formed hash, or null; the signature is checked by <see cref="Verify"/>.</summary>
    public static string? TokenOf(string hash)
    {
        var dot = hash.IndexOf('.', StringComparison.Ordinal);
        return dot == 32 ? hash[..dot] : null;
    }

    public bool Verify(string hash, string spinId, double reward)
    {
        var token = TokenOf(hash);
        if (token is null)
        {
            return false;
        }

        var expected = Encoding.ASCII.GetBytes(Sign(token, spinId, reward));
        var given = Encoding.UTF8.GetBytes(hash);
        return CryptographicOperations.FixedTimeEquals(expected, given);
    }

    private byte[] Mac(string spinToken, string spinId, double reward) =>
        HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(
            string.Create(CultureInfo.InvariantCulture, $"win|{spinToken}|{spinId}|{reward:R}")));
}

using System.Security.Cryptography;

namespace PelkoSpin.Backend.Sessions;

/// <summary>
/// HMAC-SHA256 under one key. Setting a key up costs more than hashing a short message, so each thread keeps
/// one keyed instance and resets it after every MAC instead of starting from the key each time.
/// </summary>
internal sealed class KeyedMac(byte[] key) : IDisposable
{
    public const int SizeInBytes = HMACSHA256.HashSizeInBytes;

    private readonly ThreadLocal<IncrementalHash> perThread =
        new(() => IncrementalHash.CreateHMAC(HashAlgorithmName.SHA256, key), trackAllValues: true);

    /// <summary>Writes the MAC of <paramref name="message"/> to the first <see cref="SizeInBytes"/> bytes of <paramref name="destination"/>.</summary>
    public void Compute(ReadOnlySpan<byte> message, Span<byte> destination)
    {
        var hash = perThread.Value!;
        hash.AppendData(message);
        hash.GetHashAndReset(destination);
    }

    public void Dispose()
    {
        foreach (var hash in perThread.Values)
        {
            hash.Dispose();
        }

        perThread.Dispose();
    }
}

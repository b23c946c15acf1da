using System.Security.Cryptography;

namespace PelkoSpin.Backend.Game;

/// <summary>A source of random whole numbers.</summary>
internal abstract class NumberSource
{
    /// <summary>The operating system's cryptographic source: its numbers cannot be predicted.</summary>
    public static NumberSource Cryptographic { get; } = new CryptographicSource();

    /// <summary>A sequence that <paramref name="seed"/> fixes; safe to share between requests.</summary>
    public static NumberSource Seeded(int seed) => new SeededSource(seed);

    /// <summary>A whole number from 0 up to, not including, <paramref name="maxExclusive"/>.</summary>
    public abstract int Next(int maxExclusive);

    /// <summary>A whole number from <paramref name="min"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public int Next(int min, int maxExclusive) => min + Next(maxExclusive - min);

    private sealed class CryptographicSource : NumberSource
    {
        public override int Next(int maxExclusive) => RandomNumberGenerator.GetInt32(maxExclusive);
    }

    private sealed class SeededSource(int seed) : NumberSource
    {
        private readonly Random random = new(seed);
        private readonly Lock gate = new();

        public override int Next(int maxExclusive)
        {
            ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxExclusive);
            lock (gate)
            {
                return random.Next(maxExclusive);
            }
        }
    }
}

/// <summary>
/// Where the draws that show in the game come from, one source each so that requests of one kind never shift
/// the draws of another: spin outcomes, made-up people and profile-picture ids. A standalone backend draws
/// outcomes and picture ids from the cryptographic source; only an embedded backend started for a repeatable
/// run seeds them.
/// </summary>
internal sealed record Draws(NumberSource Prizes, NumberSource People, NumberSource Pictures)
{
    public static Draws Unpredictable { get; } = new(NumberSource.Cryptographic, NumberSource.Cryptographic, NumberSource.Cryptographic);

    public static Draws FromSeed(int seed) =>
        new(NumberSource.Seeded(seed), NumberSource.Seeded(unchecked(seed + 1)), NumberSource.Seeded(unchecked(seed + 2)));
}

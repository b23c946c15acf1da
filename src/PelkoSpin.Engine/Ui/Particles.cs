using System.Numerics;

namespace PelkoSpin.Engine;

/// <summary>One piece of a burst, in its object's local space.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Rotation;
    public float Spin;
    public float Age;
    public float Lifetime;
    public Vector2 Size;
    public Color Color;

    /// <summary>A coin: drawn round, narrowing and widening as it turns, instead of a flat strip.</summary>
    public bool Round;

    /// <summary>How visible it still is: 1 for most of its life, fading to 0 at its end.</summary>
    public readonly float Opacity => Lifetime <= 0f ? 0f : Math.Clamp((Lifetime - Age) / (Lifetime * 0.35f), 0f, 1f);
}

/// <summary>
/// Bursts of small coloured pieces (coins, confetti) that fly out, fall and fade, drawn by the renderer.
/// The pieces live in one fixed array, so a running burst allocates nothing; a burst beyond the capacity
/// reuses the oldest slots.
/// </summary>
public sealed class Particles : Graphic
{
    public const int Capacity = 256;
    private readonly Particle[] pieces = new Particle[Capacity];
    private uint seed = 0x9E3779B9u;
    private int next;

    public Particles() => RaycastTarget = false;

    /// <summary>Pull in local pixels per second squared (downwards by default).</summary>
    public Vector2 Gravity { get; set; } = new(0f, 900f);

    /// <summary>How many pieces are flying.</summary>
    public int Count { get; private set; }

    /// <summary>The flying pieces, for drawing.</summary>
    public ReadOnlySpan<Particle> Alive => pieces.AsSpan(0, Count);

    /// <summary>
    /// Throws <paramref name="count"/> pieces out of <paramref name="origin"/> (local), in random directions and
    /// colours; <paramref name="round"/> pieces are coins.
    /// </summary>
    public void Burst(int count, Vector2 origin, float speed, float lifetime, Vector2 size, ReadOnlySpan<Color> palette, bool round = false)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (palette.IsEmpty)
        {
            throw new ArgumentException("A burst needs at least one colour.", nameof(palette));
        }

        for (var i = 0; i < count; i++)
        {
            var angle = Random() * MathF.Tau;
            var push = speed * (0.45f + (0.55f * Random()));
            var piece = new Particle
            {
                Position = origin,
                Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * push,
                Rotation = Random() * 360f,
                Spin = (Random() - 0.5f) * 720f,
                Lifetime = lifetime * (0.7f + (0.3f * Random())),
                Size = size * (0.7f + (0.6f * Random())),
                Color = palette[(int)(Random() * palette.Length) % palette.Length],
                Round = round,
            };
            if (Count < Capacity)
            {
                pieces[Count++] = piece;
            }
            else
            {
                pieces[next] = piece;
                next = (next + 1) % Capacity;
            }
        }
    }

    /// <summary>Ends every piece at once.</summary>
    public void Clear() => Count = 0;

    protected internal override void Update()
    {
        var delta = Time.DeltaTime;
        var i = 0;
        while (i < Count)
        {
            ref var piece = ref pieces[i];
            piece.Age += delta;
            if (piece.Age >= piece.Lifetime)
            {
                pieces[i] = pieces[--Count];
                continue;
            }

            piece.Velocity += Gravity * delta;
            piece.Position += piece.Velocity * delta;
            piece.Rotation += piece.Spin * delta;
            i++;
        }
    }

    /// <summary>A number from 0 to 1 (xorshift: cheap, repeatable, no allocation).</summary>
    private float Random()
    {
        seed ^= seed << 13;
        seed ^= seed >> 17;
        seed ^= seed << 5;
        return (seed & 0xFFFFFF) / (float)0x1000000;
    }
}

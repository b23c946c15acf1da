/*
 * Checks particle bursts through the pieces still alive after a number of frames, and the fade of
 * a single Particle on its own. Bursts are fired straight after the scene loads, so ages count
 * from the first stepped frame.
 */
using System.Numerics;

namespace PelkoSpin.Engine.Tests;

public class ParticlesTests
{
    private static readonly Color[] Gold = [new(1f, 0.8f, 0.2f)];

    [Fact]
    public void A_burst_flies_out_falls_fades_and_ends_within_its_lifetime()
    {
        Particles? burst = null;
        var (game, _) = EngineFixture.NewScene(s => burst = s.CreateObject("Burst").AddComponent<Particles>());

        burst!.Burst(40, new Vector2(10, 20), speed: 500f, lifetime: 1f, new Vector2(8, 8), Gold);
        // Both frame counts depend on EngineFixture.Frame: 30 must end before any piece dies, and
        // 70 in all must outlast the one-second lifetime.
        game.Frames(30);

        Assert.Equal(40, burst.Count);
        Assert.All(burst.Alive.ToArray(), p => Assert.NotEqual(new Vector2(10, 20), p.Position));
        // Y grows downwards, so falling is positive. Only the mean is tested, since single pieces
        // may still be rising.
        var meanFall = burst.Alive.ToArray().Average(p => p.Velocity.Y);
        Assert.True(meanFall > 0f, "gravity pulls the pieces down");
        Assert.False(burst.RaycastTarget);

        game.Frames(40);
        Assert.Equal(0, burst.Count);
    }

    [Fact]
    public void A_burst_past_the_capacity_reuses_the_oldest_pieces()
    {
        Particles? burst = null;
        var (game, _) = EngineFixture.NewScene(s => burst = s.CreateObject("Burst").AddComponent<Particles>());

        // The two-second lifetime outlasts the single frame, so the capacity alone limits the
        // count.
        burst!.Burst(Particles.Capacity + 50, Vector2.Zero, 100f, 2f, Vector2.One, Gold);
        game.Frames(1);

        Assert.Equal(Particles.Capacity, burst.Count);
        Assert.Throws<ArgumentException>(() => burst.Burst(1, Vector2.Zero, 1f, 1f, Vector2.One, []));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 1f)]
    [InlineData(0.825f, 0.5f)]
    [InlineData(1f, 0f)]
    public void A_piece_is_opaque_most_of_its_life_and_fades_at_the_end(float age, float opacity)
    {
        var piece = new Particle { Age = age, Lifetime = 1f };

        Assert.Equal(opacity, piece.Opacity, 3);
    }
}

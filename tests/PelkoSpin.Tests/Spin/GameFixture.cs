using PelkoSpin.Engine;
using PelkoSpin.Testing;
using EngineGame = PelkoSpin.Engine.Game;

namespace PelkoSpin.Tests.Spin;

/// <summary>A game on the virtual clock with one scene built by the test.</summary>
internal static class GameFixture
{
    public const float Frame = TestGame.Frame;

    public static (EngineGame Game, Scene Scene) NewScene(Action<Scene> build)
    {
        var test = new TestGame(failOnError: true);
        var scene = test.Load(build);
        return (test.Game, scene);
    }

    public static void Frames(this EngineGame game, int count)
    {
        for (var i = 0; i < count; i++)
        {
            game.Step(Frame);
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public static void FramesUntil(this EngineGame game, Func<bool> condition, int maxFrames = 2000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return;
            }

            game.Step(Frame);
        }

        Assert.True(condition(), $"the condition did not hold within {maxFrames} frames");
    }
}

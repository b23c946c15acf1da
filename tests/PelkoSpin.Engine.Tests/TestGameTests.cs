/*
 * Checks that TestGame.RunUntil returns the number of frames it ran, and that it throws a
 * TimeoutException once its frame limit is spent.
 */
using PelkoSpin.Testing;

namespace PelkoSpin.Engine.Tests;

/// <summary>The test game's own waiting, which every screen test leans on.</summary>
public sealed class TestGameTests
{
    [Fact]
    public void Run_until_answers_the_frames_it_took()
    {
        var test = new TestGame(failOnError: true);
        test.Load(_ => { });

        Assert.Equal(5, test.RunUntil(() => test.Game.Time.FrameCount >= 5, maxFrames: 10));
    }

    [Fact]
    public void Run_until_that_gives_up_names_the_condition_it_waited_for()
    {
        var test = new TestGame(failOnError: true);
        test.Load(_ => { });
        var ready = false;

        var failure = Assert.Throws<TimeoutException>(() => test.RunUntil(() => ready, maxFrames: 3));

        // The message quotes the condition as written in the call, so renaming the local variable
        // changes the expected text.
        Assert.Equal("Still not true after 3 frames: () => ready", failure.Message);
    }
}

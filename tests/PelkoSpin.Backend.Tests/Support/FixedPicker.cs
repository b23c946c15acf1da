using PelkoSpin.Backend.Game;

namespace PelkoSpin.Backend.Tests.Support;

/// <summary>A reward source that always answers the same outcome, so a test knows what a spin wins.</summary>
internal sealed class FixedPicker(int? index) : IRewardPicker
{
    public int? Index { get; set; } = index;

    /// <summary>When set, picking fails, to show what an unexpected fault inside a spin does.</summary>
    public bool Fail { get; set; }

    public int? Pick(GameRules rules) => Fail ? throw new InvalidOperationException("the reward source failed") : Index;
}

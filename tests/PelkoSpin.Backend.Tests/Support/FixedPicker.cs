using PelkoSpin.Backend.Game;

namespace PelkoSpin.Backend.Tests.Support;

/// <summary>A reward source that always answers the same outcome, so a test knows what a spin wins.</summary>
internal sealed class FixedPicker(int? index) : IRewardPicker
{
    public int? Index { get; set; } = index;

    public int? Pick(GameRules rules) => Index;
}

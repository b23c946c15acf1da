namespace PelkoSpin.Backend.Game;

/// <summary>Chooses the outcome of a spin.</summary>
internal interface IRewardPicker
{
    /// <summary>The index of the wheel value won, or null for a spin that wins nothing.</summary>
    int? Pick(GameRules rules);
}

/// <summary>
/// Draws outcomes by the rules' lose chance and prize weights from <paramref name="source"/>: the cryptographic
/// source, so they cannot be predicted, except in an embedded backend started for a repeatable run.
/// </summary>
internal sealed class RewardPicker(NumberSource source) : IRewardPicker
{
    private const int ChanceResolution = 1_000_000;

    public int? Pick(GameRules rules)
    {
        if (source.Next(ChanceResolution) < rules.LoseChance * ChanceResolution)
        {
            return null;
        }

        var draw = source.Next(rules.PrizeWeights.Sum());
        for (var i = 0; i < rules.PrizeWeights.Count; i++)
        {
            draw -= rules.PrizeWeights[i];
            if (draw < 0)
            {
                return i;
            }
        }

        return null;
    }
}

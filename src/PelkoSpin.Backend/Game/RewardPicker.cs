using System.Security.Cryptography;

namespace PelkoSpin.Backend.Game;

/// <summary>Chooses the outcome of a spin.</summary>
internal interface IRewardPicker
{
    /// <summary>The index of the wheel value won, or null for a spin that wins nothing.</summary>
    int? Pick(GameRules rules);
}

/// <summary>Draws outcomes from the operating system's cryptographic random source, so they cannot be predicted.</summary>
internal sealed class CryptoRewardPicker : IRewardPicker
{
    private const int ChanceResolution = 1_000_000;

    public int? Pick(GameRules rules)
    {
        if (RandomNumberGenerator.GetInt32(ChanceResolution) < rules.LoseChance * ChanceResolution)
        {
            return null;
        }

        var draw = RandomNumberGenerator.GetInt32(rules.PrizeWeights.Sum());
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

/*
 * Tests the reward picker by drawing many times from known rules: outcomes that must be certain,
 * shares that must fall within wide bounds, and seeded sequences that must repeat. Pick returns
 * null for a loss and otherwise an index into the prize weights.
 */
using PelkoSpin.Backend.Game;

namespace PelkoSpin.Backend.Tests.Game;

public sealed class RewardPickerTests
{
    public static TheoryData<string> Sources => ["cryptographic", "seeded"];

    /// <summary>
    /// A lose chance of 1 must give null and one of 0 a prize, whose index is then fixed by the
    /// only nonzero weight.
    /// </summary>
    [Theory]
    [InlineData(1.0, new[] { 1, 1, 1, 1, 1, 1, 1, 1 }, null)]
    [InlineData(0.0, new[] { 0, 0, 0, 0, 0, 9, 0, 0 }, 5)]
    [InlineData(0.0, new[] { 0, 0, 0, 0, 0, 0, 0, 1 }, 7)]
    public void Certain_rules_give_certain_outcomes(double loseChance, int[] weights, int? expected)
    {
        var rules = new GameRules { LoseChance = loseChance, PrizeWeights = weights };
        var picker = new RewardPicker(NumberSource.Cryptographic);

        Assert.All(Enumerable.Range(0, 200), _ => Assert.Equal(expected, picker.Pick(rules)));
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void Outcomes_follow_the_lose_chance_and_the_weights(string source)
    {
        var rules = new GameRules { LoseChance = 0.5, PrizeWeights = [3, 1, 0, 0, 0, 0, 0, 0] };
        var picker = new RewardPicker(source == "seeded" ? NumberSource.Seeded(7) : NumberSource.Cryptographic);

        var draws = Enumerable.Range(0, 20_000).Select(_ => picker.Pick(rules)).ToArray();

        // Far wider bounds than the sampling error, so the test cannot flake.
        Assert.InRange(draws.Count(d => d is null), 9_000, 11_000);
        // About 10,000 of the 20,000 draws win, and weights of 3 to 1 split them into 7,500 and
        // 2,500.
        Assert.InRange(draws.Count(d => d == 0), 6_700, 8_300);
        Assert.InRange(draws.Count(d => d == 1), 2_000, 3_000);
        // Comparing null with 2 gives false, so losses do not trip this check of the zero weights.
        Assert.DoesNotContain(draws, d => d >= 2);
    }

    [Fact]
    public void A_seed_repeats_its_outcomes_and_another_seed_does_not()
    {
        var rules = new GameRules { LoseChance = 0.3, PrizeWeights = [1, 1, 1, 1, 1, 1, 1, 1] };
        // Builds a new picker for each run, so equal seeds start from the same state.
        int?[] Run(int seed)
        {
            var picker = new RewardPicker(NumberSource.Seeded(seed));
            return Enumerable.Range(0, 50).Select(_ => picker.Pick(rules)).ToArray();
        }

        Assert.Equal(Run(11), Run(11));
        Assert.NotEqual(Run(11), Run(12));
    }
}

using System.ComponentModel.DataAnnotations;
using PelkoSpin.Backend.Hosting;
using PelkoSpin.Settings;

namespace PelkoSpin.Backend.Game;

/// <summary>The game's rules (section <c>Backend:Rules</c>, each key named as its property), validated on start by <see cref="GameRulesValidator"/>.</summary>
internal sealed class GameRules
{
    public const string Section = BackendSettings.Section + ":Rules";

    public const int WheelSize = 8;

    /// <summary>Shortest grace time accepted: a spin's turn alone lasts 15 seconds.</summary>
    public static readonly TimeSpan MinimumSettleAfter = TimeSpan.FromSeconds(30);

    [Range(0, 1_000_000_000)]
    public int NewUserSpins { get; init; } = 5;

    [Range(0, 1_000_000)]
    public int CheckInSpins { get; init; } = 3;

    public TimeSpan CheckInInterval { get; init; } = TimeSpan.FromHours(1);

    [Range(0, 10_000)]
    public int RewardedVideosPerDay { get; init; } = 5;

    [Range(0, 1_000_000)]
    public int SpinsPerVideo { get; init; } = 1;

    /// <summary>The eight wheel values a new user's wheel carries.</summary>
    public IReadOnlyList<double> WheelValues { get; init; } = [5, 10, 15, 20, 25, 50, 75, 100];

    /// <summary>Chance, from 0 to 1, that a spin wins nothing.</summary>
    [Range(0, 1)]
    public double LoseChance { get; init; } = 0.5;

    /// <summary>Relative weights of the eight wheel values when a spin wins.</summary>
    public IReadOnlyList<int> PrizeWeights { get; init; } = [30, 25, 15, 10, 8, 6, 4, 2];

    /// <summary>Every Nth end of a spin asks for an interstitial; 0 never does.</summary>
    [Range(0, 1_000_000)]
    public int InterstitialEvery { get; init; } = 3;

    /// <summary>Largest number of spins one offerwall credit may grant.</summary>
    [Range(1, 1_000_000)]
    public int MaxOfferwallCredit { get; init; } = 1000;

    /// <summary>
    /// Time after its start at which a spin whose end never came is settled by the server itself: well past
    /// the wheel's turn and the slowest network, so the app's own end always comes first when it comes at all.
    /// </summary>
    public TimeSpan SettleWonSpinAfter { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>How often each instance looks for spins left open past <see cref="SettleWonSpinAfter"/> by users who have not come back.</summary>
    public TimeSpan SweepOpenSpinsEvery { get; init; } = TimeSpan.FromSeconds(30);
}

/// <summary>The rules' own checks, beyond each value's kind and range.</summary>
internal sealed class GameRulesValidator() : SettingsValidator<GameRules>(GameRules.Section)
{
    protected override string? Rules(GameRules rules)
    {
        if (rules.WheelValues.Count != GameRules.WheelSize || rules.WheelValues.Any(v => !double.IsFinite(v) || v <= 0))
        {
            return "Backend:Rules:WheelValues must hold exactly 8 finite values greater than 0";
        }

        if (rules.SettleWonSpinAfter < GameRules.MinimumSettleAfter)
        {
            return $"Backend:Rules:SettleWonSpinAfter must be at least {GameRules.MinimumSettleAfter:c}, longer than a spin's turn";
        }

        if (rules.PrizeWeights.Count != GameRules.WheelSize || rules.PrizeWeights.Any(w => w < 0) || rules.PrizeWeights.Sum(w => (long)w) is 0 or > int.MaxValue)
        {
            return "Backend:Rules:PrizeWeights must hold exactly 8 weights of 0 or more with a positive sum";
        }

        return null;
    }
}

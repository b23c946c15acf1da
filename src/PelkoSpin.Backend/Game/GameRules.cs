using System.Globalization;
using PelkoSpin.Backend.Hosting;

namespace PelkoSpin.Backend.Game;

/// <summary>The game's rules (section <c>Backend:Rules</c>), validated on start.</summary>
internal sealed class GameRules
{
    public const int WheelSize = 8;

    /// <summary>Shortest grace time accepted: a spin's turn alone lasts 15 seconds.</summary>
    public static readonly TimeSpan MinimumSettleAfter = TimeSpan.FromSeconds(30);

    public int NewUserSpins { get; init; } = 5;

    public int CheckInSpins { get; init; } = 3;

    public TimeSpan CheckInInterval { get; init; } = TimeSpan.FromHours(1);

    public int RewardedVideosPerDay { get; init; } = 5;

    public int SpinsPerVideo { get; init; } = 1;

    /// <summary>The eight wheel values a new user's wheel carries.</summary>
    public IReadOnlyList<double> WheelValues { get; init; } = [5, 10, 15, 20, 25, 50, 75, 100];

    /// <summary>Chance, from 0 to 1, that a spin wins nothing.</summary>
    public double LoseChance { get; init; } = 0.5;

    /// <summary>Relative weights of the eight wheel values when a spin wins.</summary>
    public IReadOnlyList<int> PrizeWeights { get; init; } = [30, 25, 15, 10, 8, 6, 4, 2];

    /// <summary>Every Nth end of a spin asks for an interstitial; 0 never does.</summary>
    public int InterstitialEvery { get; init; } = 3;

    /// <summary>Largest number of spins one offerwall credit may grant.</summary>
    public int MaxOfferwallCredit { get; init; } = 1000;

    /// <summary>
    /// Time after its start at which a spin whose end never came is settled by the server itself: well past
    /// the wheel's turn and the slowest network, so the app's own end always comes first when it comes at all.
    /// </summary>
    public TimeSpan SettleWonSpinAfter { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>How often each instance looks for spins left open past <see cref="SettleWonSpinAfter"/> by users who have not come back.</summary>
    public TimeSpan SweepOpenSpinsEvery { get; init; } = TimeSpan.FromSeconds(30);

    public static GameRules Read(IConfiguration configuration)
    {
        var section = configuration.GetSection($"{BackendSettings.Section}:Rules");
        var defaults = new GameRules();
        var rules = new GameRules
        {
            NewUserSpins = BackendSettings.Int(section, nameof(NewUserSpins), defaults.NewUserSpins, min: 0, max: 1_000_000_000),
            CheckInSpins = BackendSettings.Int(section, nameof(CheckInSpins), defaults.CheckInSpins, min: 0, max: 1_000_000),
            CheckInInterval = BackendSettings.Span(section, nameof(CheckInInterval), defaults.CheckInInterval),
            RewardedVideosPerDay = BackendSettings.Int(section, nameof(RewardedVideosPerDay), defaults.RewardedVideosPerDay, min: 0, max: 10_000),
            SpinsPerVideo = BackendSettings.Int(section, nameof(SpinsPerVideo), defaults.SpinsPerVideo, min: 0, max: 1_000_000),
            WheelValues = Doubles(section, nameof(WheelValues)) ?? defaults.WheelValues,
            LoseChance = Double(section, nameof(LoseChance)) ?? defaults.LoseChance,
            PrizeWeights = Ints(section, nameof(PrizeWeights)) ?? defaults.PrizeWeights,
            InterstitialEvery = BackendSettings.Int(section, nameof(InterstitialEvery), defaults.InterstitialEvery, min: 0, max: 1_000_000),
            MaxOfferwallCredit = BackendSettings.Int(section, nameof(MaxOfferwallCredit), defaults.MaxOfferwallCredit, min: 1, max: 1_000_000),
            SettleWonSpinAfter = BackendSettings.Span(section, nameof(SettleWonSpinAfter), defaults.SettleWonSpinAfter),
            SweepOpenSpinsEvery = BackendSettings.Span(section, nameof(SweepOpenSpinsEvery), defaults.SweepOpenSpinsEvery),
        };
        rules.Validate();
        return rules;
    }

    private void Validate()
    {
        if (WheelValues.Count != WheelSize || WheelValues.Any(v => !double.IsFinite(v) || v <= 0))
        {
            throw new BackendConfigurationException("Backend:Rules:WheelValues must hold exactly 8 finite values greater than 0.");
        }

        if (!(LoseChance is >= 0 and <= 1))
        {
            throw new BackendConfigurationException("Backend:Rules:LoseChance must be from 0 to 1.");
        }

        if (SettleWonSpinAfter < MinimumSettleAfter)
        {
            throw new BackendConfigurationException(
                $"Backend:Rules:SettleWonSpinAfter must be at least {MinimumSettleAfter:c}, longer than a spin's turn.");
        }

        if (PrizeWeights.Count != WheelSize || PrizeWeights.Any(w => w < 0) || PrizeWeights.Sum(w => (long)w) is 0 or > int.MaxValue)
        {
            throw new BackendConfigurationException(
                "Backend:Rules:PrizeWeights must hold exactly 8 weights of 0 or more with a positive sum.");
        }
    }

    private static double? Double(IConfigurationSection section, string key)
    {
        var text = section[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new BackendConfigurationException($"{section.Path}:{key} must be a number; it is \"{text}\".");
    }

    private static double[]? Doubles(IConfigurationSection section, string key) =>
        List<double>(section, key, text => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null);

    private static int[]? Ints(IConfigurationSection section, string key) =>
        List<int>(section, key, text => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null);

    /// <summary>A list given either as children (<c>Key:0</c>, <c>Key:1</c> …) or as one comma-separated text.</summary>
    private static T[]? List<T>(IConfigurationSection section, string key, Func<string, T?> parse)
        where T : struct
    {
        var child = section.GetSection(key);
        var texts = child.Value is { } flat
            ? flat.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            : child.GetChildren()
                .OrderBy(c => int.TryParse(c.Key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : int.MaxValue)
                .Select(c => c.Value ?? string.Empty)
                .ToArray();
        if (texts.Length == 0)
        {
            return null;
        }

        var values = new T[texts.Length];
        for (var i = 0; i < texts.Length; i++)
        {
            values[i] = parse(texts[i]) ?? throw new BackendConfigurationException(
                $"{section.Path}:{key} holds \"{texts[i]}\", which is not a number.");
        }

        return values;
    }
}

using System.Globalization;
using Microsoft.Extensions.Configuration;
using PelkoSpin.Desktop.Hosting;

namespace PelkoSpin.Desktop.Sdk;

/// <summary>
/// How the simulated ad networks behave: delays in seconds and failure rates from 0 (never) to 1 (always),
/// read from the "Sdk" settings section ("Sdk:Video:LoadDelaySeconds", "Sdk:Video:FailRate" …). A seed
/// makes the random draws repeatable.
/// </summary>
public sealed record SdkSettings
{
    public const string Section = "Sdk";

    /// <summary>Seconds until a video placement has loaded.</summary>
    public double VideoLoadDelaySeconds { get; init; } = 2;

    /// <summary>Chance that loading a video placement fails (it is tried again later).</summary>
    public double VideoLoadFailRate { get; init; }

    /// <summary>Chance that a show fails before the video plays.</summary>
    public double VideoFailRate { get; init; }

    /// <summary>How long a rewarded video plays.</summary>
    public double RewardedVideoSeconds { get; init; } = 15;

    /// <summary>How long an interstitial plays.</summary>
    public double InterstitialSeconds { get; init; } = 5;

    /// <summary>Seconds into a video after which it can be skipped.</summary>
    public double SkipAfterSeconds { get; init; } = 3;

    public double BannerLoadDelaySeconds { get; init; } = 1;

    public double BannerFailRate { get; init; }

    public double PopupBannerLoadDelaySeconds { get; init; } = 0.5;

    public double PopupBannerFailRate { get; init; }

    public double OfferwallConnectDelaySeconds { get; init; } = 1;

    public double OfferwallConnectFailRate { get; init; }

    public double OfferwallLoadDelaySeconds { get; init; } = 1.5;

    public double OfferwallLoadFailRate { get; init; }

    /// <summary>Seed of the random draws; null draws differently on every run.</summary>
    public int? Seed { get; init; }

    /// <summary>Reads the section; throws <see cref="UsageException"/> naming the first unusable value.</summary>
    public static SdkSettings From(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var section = configuration.GetSection(Section);
        var defaults = new SdkSettings();
        return new SdkSettings
        {
            VideoLoadDelaySeconds = Seconds(section, "Video:LoadDelaySeconds", defaults.VideoLoadDelaySeconds),
            VideoLoadFailRate = Rate(section, "Video:LoadFailRate"),
            VideoFailRate = Rate(section, "Video:FailRate"),
            RewardedVideoSeconds = Seconds(section, "Video:RewardedSeconds", defaults.RewardedVideoSeconds),
            InterstitialSeconds = Seconds(section, "Video:InterstitialSeconds", defaults.InterstitialSeconds),
            SkipAfterSeconds = Seconds(section, "Video:SkipAfterSeconds", defaults.SkipAfterSeconds),
            BannerLoadDelaySeconds = Seconds(section, "Banner:LoadDelaySeconds", defaults.BannerLoadDelaySeconds),
            BannerFailRate = Rate(section, "Banner:FailRate"),
            PopupBannerLoadDelaySeconds = Seconds(section, "PopupBanner:LoadDelaySeconds", defaults.PopupBannerLoadDelaySeconds),
            PopupBannerFailRate = Rate(section, "PopupBanner:FailRate"),
            OfferwallConnectDelaySeconds = Seconds(section, "Offerwall:ConnectDelaySeconds", defaults.OfferwallConnectDelaySeconds),
            OfferwallConnectFailRate = Rate(section, "Offerwall:ConnectFailRate"),
            OfferwallLoadDelaySeconds = Seconds(section, "Offerwall:LoadDelaySeconds", defaults.OfferwallLoadDelaySeconds),
            OfferwallLoadFailRate = Rate(section, "Offerwall:LoadFailRate"),
            Seed = string.IsNullOrWhiteSpace(section["Seed"]) ? null : Number(section, "Seed", int.MinValue, int.MaxValue, v => (int)v),
        };
    }

    private static double Seconds(IConfigurationSection section, string key, double fallback)
        => string.IsNullOrWhiteSpace(section[key]) ? fallback : Number(section, key, 0, 3600, v => v);

    private static double Rate(IConfigurationSection section, string key)
        => string.IsNullOrWhiteSpace(section[key]) ? 0 : Number(section, key, 0, 1, v => v);

    private static T Number<T>(IConfigurationSection section, string key, double min, double max, Func<double, T> convert)
    {
        var text = section[key]!;
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || value < min || value > max || double.IsNaN(value))
        {
            throw new UsageException($"{Section}:{key} must be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
        }

        return convert(value);
    }
}

using System.ComponentModel.DataAnnotations;
using Microsoft.Extensions.Configuration;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Settings;

namespace PelkoSpin.Desktop.Sdk;

/// <summary>
/// How the simulated ad networks behave: delays in seconds and failure rates from 0 (never) to 1 (always),
/// read from the "Sdk" settings section, one nested section per network ("Sdk:Video:LoadDelaySeconds",
/// "Sdk:Video:FailRate" …). A seed makes the random draws repeatable.
/// </summary>
public sealed record SdkSettings
{
    public const string Section = "Sdk";

    public VideoSettings Video { get; init; } = new();

    public BannerSettings Banner { get; init; } = new();

    public BannerSettings PopupBanner { get; init; } = new() { LoadDelaySeconds = 0.5 };

    public OfferwallSettings Offerwall { get; init; } = new();

    /// <summary>Seed of the random draws; null draws differently on every run.</summary>
    public int? Seed { get; init; }

    /// <summary>Reads the section; throws <see cref="UsageException"/> naming the first unusable value.</summary>
    public static SdkSettings From(IConfiguration configuration) => DesktopSettings.Read(configuration, new Validator());

    public sealed record VideoSettings
    {
        /// <summary>Seconds until a video placement has loaded.</summary>
        [Range(0, 3600)]
        public double LoadDelaySeconds { get; init; } = 2;

        /// <summary>Chance that loading a video placement fails (it is tried again later).</summary>
        [Range(0, 1)]
        public double LoadFailRate { get; init; }

        /// <summary>Chance that a show fails before the video plays.</summary>
        [Range(0, 1)]
        public double FailRate { get; init; }

        /// <summary>How long a rewarded video plays.</summary>
        [Range(0, 3600)]
        public double RewardedSeconds { get; init; } = 15;

        /// <summary>How long an interstitial plays.</summary>
        [Range(0, 3600)]
        public double InterstitialSeconds { get; init; } = 5;

        /// <summary>Seconds into a video after which it can be skipped.</summary>
        [Range(0, 3600)]
        public double SkipAfterSeconds { get; init; } = 3;
    }

    public sealed record BannerSettings
    {
        [Range(0, 3600)]
        public double LoadDelaySeconds { get; init; } = 1;

        [Range(0, 1)]
        public double FailRate { get; init; }
    }

    public sealed record OfferwallSettings
    {
        [Range(0, 3600)]
        public double ConnectDelaySeconds { get; init; } = 1;

        [Range(0, 1)]
        public double ConnectFailRate { get; init; }

        [Range(0, 3600)]
        public double LoadDelaySeconds { get; init; } = 1.5;

        [Range(0, 1)]
        public double LoadFailRate { get; init; }
    }

    private sealed class Validator() : SettingsValidator<SdkSettings>(Section);
}

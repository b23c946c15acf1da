/*
 * Feeds SdkSettings.From settings held in memory and checks that given values are taken, absent
 * ones get their defaults, and unusable ones raise a UsageException naming the key.
 */
using Microsoft.Extensions.Configuration;
using PelkoSpin.Desktop.Hosting;
using PelkoSpin.Desktop.Sdk;

namespace PelkoSpin.Desktop.Tests.Sdk;

public sealed class SdkSettingsTests
{
    [Fact]
    public void Values_are_read_from_the_section_and_missing_ones_keep_their_defaults()
    {
        var settings = SdkSettings.From(Configuration(("Sdk:Video:LoadDelaySeconds", "0.5"), ("Sdk:Video:FailRate", "1"), ("Sdk:Seed", "42")));

        Assert.Equal(0.5, settings.Video.LoadDelaySeconds);
        Assert.Equal(1, settings.Video.FailRate);
        Assert.Equal(42, settings.Seed);
        // From here on the values are defaults, and the delay and fail rate set for Video must not
        // leak into the banners.
        Assert.Equal(15, settings.Video.RewardedSeconds);
        Assert.Equal(0, settings.Banner.FailRate);
        Assert.Equal(0.5, settings.PopupBanner.LoadDelaySeconds);
        Assert.Equal(1, settings.Banner.LoadDelaySeconds);
    }

    /// <summary>
    /// Covers a rate above 1, one below 0, text that is no number, and NaN, which parses as a
    /// double but compares false with every bound.
    /// </summary>
    [Theory]
    [InlineData("Sdk:Video:FailRate", "1.5")]
    [InlineData("Sdk:Banner:FailRate", "-0.1")]
    [InlineData("Sdk:Offerwall:LoadDelaySeconds", "soon")]
    [InlineData("Sdk:Video:LoadDelaySeconds", "NaN")]
    public void An_unusable_value_is_refused_with_its_name(string key, string value)
    {
        var error = Assert.Throws<UsageException>(() => SdkSettings.From(Configuration((key, value))));

        Assert.Contains(key, error.Message, StringComparison.Ordinal);
    }

    private static IConfiguration Configuration(params (string Key, string Value)[] values)
        => new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>(v.Key, v.Value))).Build();
}

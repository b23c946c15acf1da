/*
 * Binds settings from in-memory configuration keys, the way an application's configuration section
 * would supply them, then validates the result. Some keys are left out on purpose to show that
 * their defaults survive.
 */
using Microsoft.Extensions.Configuration;
using PelkoSpin.Foundation;

namespace PelkoSpin.Tests.Foundation;

public sealed class BuildSettingsBindingTests
{
    [Fact]
    public void The_settings_bind_from_the_configuration_section_and_keep_defaults_for_the_rest()
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["PelkoSpin:BuildType"] = "staging",
            ["PelkoSpin:Backend:Staging"] = "https://staging.pelko.test",
            ["PelkoSpin:SupportEmail"] = "help@pelko.test",
            ["PelkoSpin:HttpTimeoutSeconds"] = "7.5",
            ["PelkoSpin:MaxAnswerBytes"] = "4096",
            ["PelkoSpin:Ads:Tapjoy:SdkKey:Production"] = "tj-prod",
        }).Build();

        var settings = configuration.GetSection(BuildSettings.SectionName).Get<BuildSettings>()!;

        settings.Validate();
        Assert.Equal(BuildConfig.Type.STAGING, settings.BuildType);
        Assert.Equal("https://staging.pelko.test", BuildConfig.SelectBaseUri(settings.BuildType, settings.Backend));
        // Only the staging address was given, so its sibling keeps the loopback default.
        Assert.Equal(BuildSettings.LoopbackBackend, settings.Backend.Production);
        Assert.Equal(("help@pelko.test", 7.5, 4096), (settings.SupportEmail, settings.HttpTimeoutSeconds, settings.MaxAnswerBytes));
        Assert.Equal("tj-prod", settings.Ads.Tapjoy.SdkKey.Production);
        // Setting one half of a per-build pair must not wipe the other half.
        Assert.Equal(new TapjoyAdSettings().SdkKey.Development, settings.Ads.Tapjoy.SdkKey.Development);
    }
}

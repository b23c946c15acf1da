/*
 * Guards the defaults built into the settings: ad identifiers must have the expected shape, and
 * untouched settings must validate and lead to the loopback backend. The identifiers are checked
 * by pattern, not by value, so a default can be replaced by another of the same form without
 * changing the test.
 */
using System.Text.RegularExpressions;
using PelkoSpin.Foundation;

namespace PelkoSpin.Tests.Foundation;

public sealed class ConstantsTests
{
    public static TheoryData<string, string> DefaultAdIdentifiers()
    {
        var ads = new AdSettings();
        // The anchors at both ends make the whole identifier match, so one with a digit too many
        // or too few fails.
        const string digits7 = "^[0-9]{7}$", digits6 = "^[0-9]{6}$", digits13 = "^[0-9]{13}$", hex32 = "^[0-9a-f]{32}$";
        const string sdkKey = "^[A-Za-z0-9-]{60}$";
        // An app id has a tilde before its last ten digits and a unit id has a slash, so swapping
        // the two kinds fails the match.
        const string appId = "^ca-app-pub-[0-9]{16}~[0-9]{10}$", unitId = "^ca-app-pub-[0-9]{16}/[0-9]{10}$";
        return new TheoryData<string, string>
        {
            { ads.Unity.PlayStoreId, digits7 },
            { ads.Unity.AppStoreId, digits7 },
            { ads.Tapjoy.SdkKey.Development, sdkKey },
            { ads.Tapjoy.SdkKey.Production, sdkKey },
            { ads.Inmobi.AccountId, hex32 },
            { ads.Inmobi.BannerPlacementId.Development, digits13 },
            { ads.Inmobi.BannerPlacementId.Production, digits13 },
            { ads.Admob.AppId.Development, appId },
            { ads.Admob.AppId.Production, appId },
            { ads.Admob.BannerUnitId.Development, unitId },
            { ads.Admob.BannerUnitId.Production, unitId },
            { ads.Admob.InterstitialUnitId.Development, unitId },
            { ads.Admob.InterstitialUnitId.Production, unitId },
            { ads.Mintegral.AppId.Development, digits6 },
            { ads.Mintegral.AppId.Production, digits6 },
            { ads.Mintegral.ApiKey, hex32 },
            { ads.Mintegral.InterActiveUnitId.Development, digits6 },
            { ads.Mintegral.InterActiveUnitId.Production, digits6 },
            { ads.Mintegral.InterstitialUnitId.Development, digits6 },
            { ads.Mintegral.InterstitialUnitId.Production, digits6 },
            { ads.Mintegral.PopupUnitId.Development, digits6 },
            { ads.Mintegral.PopupUnitId.Production, digits6 },
        };
    }

    /// <summary>
    /// Each identifier is its own case, so one malformed default does not hide another.
    /// </summary>
    [Theory]
    [MemberData(nameof(DefaultAdIdentifiers))]
    public void Default_ad_identifiers_have_the_networks_forms(string value, string form)
        => Assert.Matches(new Regex(form), value);

    [Fact]
    public void Default_settings_are_valid_and_point_at_the_loopback_backend()
    {
        var settings = new BuildSettings();

        settings.Validate();
        // The build type defaults to production, so the next assert goes through the production
        // address.
        Assert.Equal(BuildConfig.Type.PRODUCTION, settings.BuildType);
        Assert.Equal(BuildSettings.LoopbackBackend, BuildConfig.SelectBaseUri(settings.BuildType, settings.Backend));
    }
}

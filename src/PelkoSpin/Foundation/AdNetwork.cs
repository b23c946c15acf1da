/*
 * Gives the advertising code its identifiers, grouped by network. Values that depend on the build
 * go through Pick, others come straight from the settings, and some placement names are fixed
 * here. Everything is looked up on each read, so BuildConfig.Configure must have run before an
 * identifier is handed to a network.
 */
namespace PelkoSpin.Foundation;

/// <summary>
/// Identifiers of the advertising networks for this build. Where a network has a development and a
/// production value, only a production build takes the production one.
/// </summary>
public static class AdNetwork
{
    private static AdSettings Ads => BuildConfig.Settings.Ads;

    /// <summary>
    /// A PRODUCTION_TRIAL build gets the development identifier here, although SelectBaseUri gives
    /// it the production backend.
    /// </summary>
    private static string Pick(PerBuild value) => BuildConfig.IsProduction ? value.Production : value.Development;

    /// <summary>
    /// These identifiers differ by app store and not by build type, so they bypass Pick.
    /// </summary>
    public static class Unity
    {
        public static string PlayStore_Id => Ads.Unity.PlayStoreId;

        public static string AppStore_Id => Ads.Unity.AppStoreId;

        public static string Rewarded_Video => "rewardedVideo";

        public static string Interstitial => "interstitialAd";

        public static string Banner => "bannerAd";
    }

    public static class Tapjoy
    {
        public static string SDK_Key => Pick(Ads.Tapjoy.SdkKey);

        public static string Rewarded_Video => "REWARDED_VIDEO";

        public static string Offerwall => "SpinReward";
    }

    public static class Inmobi
    {
        public static string Account_Id => Ads.Inmobi.AccountId;

        public static string Banner_Placement_Id => Pick(Ads.Inmobi.BannerPlacementId);
    }

    public static class Admob
    {
        public static string App_Id => Pick(Ads.Admob.AppId);

        public static string Banner_Unit_Id => Pick(Ads.Admob.BannerUnitId);

        public static string Interstitial_Unit_Id => Pick(Ads.Admob.InterstitialUnitId);
    }

    public static class Mintegral
    {
        public static string App_Id => Pick(Ads.Mintegral.AppId);

        /// <summary>
        /// One key serves all build types, while the app and unit identifiers around it change with
        /// the build.
        /// </summary>
        public static string Api_Key => Ads.Mintegral.ApiKey;

        public static string InterActiveUnitId => Pick(Ads.Mintegral.InterActiveUnitId);

        public static string InterstitialUnitId => Pick(Ads.Mintegral.InterstitialUnitId);

        public static string PopupUnitId => Pick(Ads.Mintegral.PopupUnitId);
    }
}

/*
 * Fixes the exact texts for currencies, engagements, networks and ad types; changing a value
 * changes what is sent, while renaming a constant does not.
 */
namespace PelkoSpin.Foundation;

/// <summary>Wire words that reach the backend and the analytics service as they stand.</summary>
public static class ApiConstants
{
    public static class Currency
    {
        public const string SPINS = "spins";
        public const string PELKO = "pelko";
    }

    public static class Engagement
    {
        public const string IMPRESSION = "impression";
        public const string CLICK = "click";
        public const string COMPLETION = "completion";
    }

    /// <summary>
    /// Inside ApiConstants this name hides the top-level AdNetwork class, which holds identifiers
    /// instead of these words.
    /// </summary>
    public static class AdNetwork
    {
        public const string UNITY = "unity";
        public const string TAPJOY = "tapjoy";
        public const string INMOBI = "inmobi";
        public const string STARTAPP = "startapp";
    }

    public static class AdType
    {
        public const string BOTTOM_BANNER = "banner";
        /// <summary>
        /// Not interchangeable with the placement names in the top-level AdNetwork, which differ in
        /// case or underscore: "rewardedVideo" and "REWARDED_VIDEO".
        /// </summary>
        public const string REWARDED_VIDEO = "rewardedvideo";
        public const string INTERSTITIAL = "interstitial";
        public const string OFFERWALL = "offerwall";
        public const string POPUP_BANNER = "popup";
    }
}

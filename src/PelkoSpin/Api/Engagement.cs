/*
 * Pairs each enum member with a constant from Helper.Engagements through a switch expression, so a
 * new member needs its own arm there. A value without an arm, such as (Engagement)8, throws
 * ArgumentOutOfRangeException on lookup.
 */
using PelkoSpin.Foundation;

namespace PelkoSpin.Api;

/// <summary>An advertising engagement that can be reported to the backend.</summary>
public enum Engagement
{
    /// <summary>
    /// Explicit numbers keep each member's value when the list is reordered. Zero is a real member,
    /// so default(Engagement) counts as this impression and not as "unset"; NameOf accepts it.
    /// </summary>
    MINTEGRAL_POPUP_IMPRESSION = 0,
    MINTEGRAL_POPUP_CLICK = 1,
    STARTAPP_BANNER_IMPRESSION = 2,
    STARTAPP_BANNER_CLICK = 3,
    UNITY_INTERSTITIAL_IMPRESSION = 4,
    UNITY_INTERSTITIAL_CLICK = 5,
    UNITY_RV_START = 6,
    UNITY_RV_COMPLETION = 7,
}

public static class EngagementNames
{
    /// <summary>The name under which the backend counts <paramref name="engagement"/>.</summary>
    public static string NameOf(Engagement engagement) => engagement switch
    {
        Engagement.MINTEGRAL_POPUP_IMPRESSION => Helper.Engagements.MINTEGRAL_POPUP_IMPRESSION,
        Engagement.MINTEGRAL_POPUP_CLICK => Helper.Engagements.MINTEGRAL_POPUP_CLICK,
        Engagement.STARTAPP_BANNER_IMPRESSION => Helper.Engagements.STARTAPP_BANNER_IMPRESSION,
        Engagement.STARTAPP_BANNER_CLICK => Helper.Engagements.STARTAPP_BANNER_CLICK,
        Engagement.UNITY_INTERSTITIAL_IMPRESSION => Helper.Engagements.UNITY_INTERSTITIAL_IMPRESSION,
        Engagement.UNITY_INTERSTITIAL_CLICK => Helper.Engagements.UNITY_INTERSTITIAL_CLICK,
        Engagement.UNITY_RV_START => Helper.Engagements.UNITY_RV_START,
        Engagement.UNITY_RV_COMPLETION => Helper.Engagements.UNITY_RV_COMPLETION,
        _ => throw new ArgumentOutOfRangeException(nameof(engagement), engagement, "Not a reportable engagement."),
    };
}

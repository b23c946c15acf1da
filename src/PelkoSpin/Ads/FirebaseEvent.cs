/*
 * Turns calls from the ad components into analytics events. Public methods build a parameter list,
 * let AddUserId append the player's id, and hand the list to the analytics service; earning and
 * spending share LogCurrency. The id is read from the current player at the moment of the call, so
 * events logged after a login carry it without any state kept here.
 */
using PelkoSpin.Api;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;

namespace PelkoSpin.Ads;

/// <summary>
/// The gateway to the analytics service: builds each kind of event with its fixed parameters, tagged with
/// the current player's id. Before the first login there is no player; such events go out without the id.
/// </summary>
public sealed class FirebaseEvent(IAnalytics analytics) : IFirebaseEvent
{
    private const string USER_ID = "user_id";
    private const string SPINS = "spins";

    public void Engagement(string adType, string engagement, string adNetwork)
    {
        var parameters = new List<AnalyticsParameter>(1);
        AddUserId(parameters);
        // The name starts with the network, though it is the last argument: type "a", engagement
        // "b", network "c" give "c_a_b".
        analytics.LogEvent(adNetwork + "_" + adType + "_" + engagement, parameters);
    }

    public void EarnCurrency(int currencyAdded, string currencyName)
        => LogCurrency(AnalyticsNames.EventEarnVirtualCurrency, currencyAdded, currencyName);

    public void UseCurrency(int currencyAdded, string currencyName)
        => LogCurrency(AnalyticsNames.EventSpendVirtualCurrency, currencyAdded, currencyName);

    public void EarnPelkoUseSpins(int currencyAdded)
    {
        // Logs two events, the spend first: an argument of 50 records 1 spin spent, then 50
        // earned.
        UseCurrency(1, ApiConstants.Currency.SPINS);
        EarnCurrency(currencyAdded, ApiConstants.Currency.PELKO);
    }

    public void Login(string spinCount)
    {
        ArgumentNullException.ThrowIfNull(spinCount);
        // The id is set on the service before the login event is logged; without a player both
        // settings are skipped.
        if (PlayerId is { } id)
        {
            analytics.SetUserProperty(USER_ID, id);
            analytics.SetUserId(id);
        }

        var parameters = new List<AnalyticsParameter>(2) { AnalyticsParameter.Of(SPINS, spinCount) };
        AddUserId(parameters);
        analytics.LogEvent(AnalyticsNames.EventLogin, parameters);
    }

    /// <summary>
    /// An empty id counts as no player, just like a missing one.
    /// </summary>
    private static string? PlayerId => Player.Instance?.Id is { Length: > 0 } id ? id : null;

    private static void AddUserId(List<AnalyticsParameter> parameters)
    {
        if (PlayerId is { } id)
        {
            parameters.Add(AnalyticsParameter.Of(USER_ID, id));
        }
    }

    private void LogCurrency(string eventName, int amount, string currencyName)
    {
        ArgumentNullException.ThrowIfNull(currencyName);
        var parameters = new List<AnalyticsParameter>(3)
        {
            AnalyticsParameter.Of(AnalyticsNames.ParameterValue, (long)amount),
            AnalyticsParameter.Of(AnalyticsNames.ParameterVirtualCurrencyName, currencyName),
        };
        AddUserId(parameters);
        analytics.LogEvent(eventName, parameters);
    }
}

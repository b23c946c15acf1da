namespace PelkoSpin.Ads;

/// <summary>
/// The app's gateway to the analytics service: each operation sends one kind of event, tagged with the
/// current player's id.
/// </summary>
public interface IFirebaseEvent
{
    /// <summary>An advert engagement, named network_type_engagement.</summary>
    void Engagement(string adType, string engagement, string adNetwork);

    void EarnCurrency(int currencyAdded, string currencyName);

    void UseCurrency(int currencyAdded, string currencyName);

    /// <summary>One spin turned into a reward: a spin spent, then the reward earned.</summary>
    void EarnPelkoUseSpins(int currencyAdded);

    /// <summary>The first login of a game scene, with the remaining spins.</summary>
    void Login(string spinCount);
}

using PelkoSpin.Engine;

namespace PelkoSpin.Ads;

/// <summary>The offerwall network's place in the scene; the network works through <see cref="TjOfferwall"/>.</summary>
public sealed class TapjoyAd : Component
{
}

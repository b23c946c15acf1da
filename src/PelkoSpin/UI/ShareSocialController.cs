using PelkoSpin.Engine;
using PelkoSpin.Foundation;

namespace PelkoSpin.UI;

/// <summary>The social sharing button: not available yet.</summary>
public sealed class ShareSocialController : Component
{
    public void FeatureNotAvailable() => NativeToast.From(Game).Make(Helper.Message.COMING_SOON, NativeToast.Length.LENGTH_SHORT);
}

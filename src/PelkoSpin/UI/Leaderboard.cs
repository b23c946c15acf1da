using PelkoSpin.Engine;
using PelkoSpin.Foundation;

namespace PelkoSpin.UI;

/// <summary>The full leaderboard button: not available yet.</summary>
public sealed class Leaderboard : Component
{
    public void FeatureUnavailable() => NativeToast.From(Game).Make(Helper.Message.COMING_SOON, NativeToast.Length.LENGTH_SHORT);
}

using PelkoSpin.Engine;
using PelkoSpin.Foundation;

namespace PelkoSpin.UI;

/// <summary>The tasks button: not available yet.</summary>
public sealed class TaskButton : Component
{
    public void FeatureUnavailable() => NativeToast.From(Game).Make(Helper.Message.COMING_SOON, NativeToast.Length.LENGTH_SHORT);
}

using PelkoSpin.Engine;
using PelkoSpin.Foundation;
using PelkoSpin.Platform;
using PelkoSpin.UI;

namespace PelkoSpin.Ads;

/// <summary>
/// The rewarded-video button: its look (opaque while videos are left, translucent otherwise) and the
/// number of videos the user may still watch today, as the backend last said.
/// </summary>
public sealed class RewardedVideo : Component
{
    private static readonly Color TranslucentTint = Color.White.WithAlpha(0.65f);

    private NativeToast toast = null!;

    /// <summary>Rewarded videos the user may still watch today; 0 until a login answer says otherwise.</summary>
    public int Remaining { get; private set; }

    /// <summary>Stores the count; a positive count makes the button opaque (a zero one leaves the look).</summary>
    public void SetRemaining(int remaining)
    {
        if (remaining > 0)
        {
            Opaque();
        }

        Remaining = remaining;
    }

    public void Translucent() => Tint(TranslucentTint);

    public void Opaque() => Tint(Color.White);

    public void RewardedVideoNotReady() => Toast(Helper.Message.NOT_READY_RV);

    public void NoRewardedVideo() => Toast(Helper.Message.RV_LIMIT);

    protected override void Awake() => toast = NativeToast.From(Game);

    protected override void Start() => Translucent();

    private void Tint(Color color)
    {
        if (GetComponent<Image>() is { } image)
        {
            image.Color = color;
        }
    }

    private void Toast(string message) => toast.Make(message, NativeToast.Length.LENGTH_SHORT);
}

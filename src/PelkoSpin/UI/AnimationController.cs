using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>Switches on the game screen's small animations; each hides itself when it is done.</summary>
public sealed class AnimationController : Component
{
    [Wired]
    public CircleLoader? CircleLoader { get; set; }

    [Wired]
    public PlayNowAnimation? CirclePlayNow { get; set; }

    [Wired]
    public SlidingToast? SlidingToast { get; set; }

    public void ShowLoader() => CircleLoader?.SetActive(true);

    public void ShowPlayNow() => CirclePlayNow?.SetActive(true);

    public void ShowSlidingToast(string message)
    {
        if (SlidingToast is null)
        {
            return;
        }

        SlidingToast.SetMessage(message);
        SlidingToast.SetActive(true);
    }
}

using System.Numerics;
using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>A message strip that slides in from below the screen's edge, rests, slides back and hides.</summary>
public sealed class SlidingToast : TimedAnimation
{
    private Vector2 restPosition;
    private bool placed;

    public SlidingToast() => Duration = 3f;

    [Wired]
    public Text? ToastText { get; set; }

    /// <summary>How far below its resting place the strip starts and ends, in pixels.</summary>
    public float Travel { get; set; } = 160f;

    public void SetMessage(string message)
    {
        if (ToastText is not null)
        {
            ToastText.Content = message;
        }
    }

    protected override void Apply(float progress)
    {
        if (!placed)
        {
            restPosition = Transform.LocalPosition;
            placed = true;
        }

        const float slide = 0.15f;
        var offset = progress < slide
            ? 1f - EaseOut(progress / slide)
            : progress > 1f - slide ? EaseOut((progress - (1f - slide)) / slide) : 0f;
        Transform.LocalPosition = restPosition + new Vector2(0f, Travel * offset);
    }
}

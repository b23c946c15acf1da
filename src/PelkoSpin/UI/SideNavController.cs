using System.Collections;
using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>
/// Opens and closes the two side panels (profile on the left, winners on the right) with short slides,
/// and snaps them fully open or closed when a drag ends. Both start closed.
/// </summary>
public sealed class SideNavController : Component
{
    [Wired]
    public SideNav? ProfileNav { get; set; }

    [Wired]
    public SideNav? LeaderBoardNav { get; set; }

    [Wired]
    public SoundEffects? Sounds { get; set; }

    /// <summary>The left panel snaps open when released with its position below this.</summary>
    public float LeftOpenDragThreshold { get; set; } = 0.35f;

    /// <summary>The right panel snaps open when released with its position above this.</summary>
    public float RightOpenDragThreshold { get; set; } = 0.5f;

    /// <summary>Duration of a slide, in seconds.</summary>
    public float Speed { get; set; } = 0.1f;

    public void OpenProfileNav() => Slide(ProfileNav, 0f);

    public void CloseProfileNav() => Slide(ProfileNav, 1f);

    public void OpenLeaderboardNav() => Slide(LeaderBoardNav, 1f);

    public void CloseLeaderboardNav() => Slide(LeaderBoardNav, 0f);

    /// <summary>Snaps each panel fully open or fully closed after a drag.</summary>
    public void OnDragEnd()
    {
        if (ProfileNav is { NavPosition: SideNav.Position.Left } profile)
        {
            Slide(profile, profile.ScrollRectHorizontalNormalizedPosition < LeftOpenDragThreshold ? 0f : 1f);
        }

        if (LeaderBoardNav is { NavPosition: SideNav.Position.Right } winners)
        {
            Slide(winners, winners.ScrollRectHorizontalNormalizedPosition > RightOpenDragThreshold ? 1f : 0f);
        }
    }

    /// <summary>
    /// Moves the panel linearly from where it is to <paramref name="endPosX"/> over <see cref="Speed"/>
    /// seconds. An earlier slide of the same panel is not stopped: each writes the position until its own
    /// time is up.
    /// </summary>
    public IEnumerator SlideTo(SideNav sideNav, float endPosX)
    {
        ArgumentNullException.ThrowIfNull(sideNav);
        if (!(Speed > 0f))
        {
            sideNav.ScrollRectHorizontalNormalizedPosition = endPosX;
            yield break;
        }

        var start = sideNav.ScrollRectHorizontalNormalizedPosition;
        var fraction = 0f;
        var rate = 1f / Speed;
        while (fraction < 1f)
        {
            fraction += Time.DeltaTime * rate;
            sideNav.ScrollRectHorizontalNormalizedPosition = Lerp(start, endPosX, Math.Min(fraction, 1f));
            yield return null;
        }
    }

    protected override void Start()
    {
        // Both start closed, silently.
        ProfileNav?.ScrollRectHorizontalNormalizedPosition = 1f;
        LeaderBoardNav?.ScrollRectHorizontalNormalizedPosition = 0f;
    }

    private static float Lerp(float from, float to, float t) => from + ((to - from) * t);

    private void Slide(SideNav? sideNav, float endPosX)
    {
        if (sideNav is not null)
        {
            // A panel that really moves (not one already where it is going) whooshes.
            if (MathF.Abs(sideNav.ScrollRectHorizontalNormalizedPosition - endPosX) > 0.02f)
            {
                Sounds?.Play(Sound.Whoosh);
            }

            StartCoroutine(SlideTo(sideNav, endPosX));
        }
    }
}

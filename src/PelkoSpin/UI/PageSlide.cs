using System.Numerics;
using PelkoSpin.Engine;
using PelkoSpin.Startup;

namespace PelkoSpin.UI;

/// <summary>
/// Moves the onboarding pages as a hand would: a page follows a horizontal drag and, let go far enough,
/// turns to the next or the previous page; a turn (by a swipe, a button or the back key) slides the new
/// page in from the side it comes from. The page content rides on a scroll view three pages wide.
/// </summary>
public sealed class PageSlide : Component
{
    public const float SlideSeconds = 0.25f;

    /// <summary>How far a drag must carry the page to turn it.</summary>
    public const float TurnDistance = 80f;

    private const float EnterDistance = 320f;
    private float from;
    private float elapsed = -1f;

    /// <summary>The drag surface; its content holds the page's picture and texts.</summary>
    [Wired]
    public ScrollView? Swipe { get; set; }

    [Wired]
    public ViewPager? Pager { get; set; }

    /// <summary>The page's offset from its place, in pixels (negative: moved left).</summary>
    public float Offset => Swipe?.Content?.Transform.LocalPosition.X ?? 0f;

    /// <summary>A new page comes in: from the right after a turn forwards, from the left after a turn back.</summary>
    public void Enter(int direction) => SlideFrom(direction > 0 ? EnterDistance : -EnterDistance);

    protected override void Awake()
    {
        if (Swipe is { } swipe)
        {
            swipe.OnBeginDrag.AddListener(() => elapsed = -1f);
            swipe.OnEndDrag.AddListener(Release);
        }
    }

    protected override void Update()
    {
        if (elapsed < 0f)
        {
            return;
        }

        elapsed += Time.UnscaledDeltaTime;
        var t = MathF.Min(1f, elapsed / SlideSeconds);
        var eased = 1f - ((1f - t) * (1f - t) * (1f - t));
        Place(from * (1f - eased));
        if (t >= 1f)
        {
            elapsed = -1f;
        }
    }

    /// <summary>The drag ended: turn the page when it went far enough and there is a page that way, else settle back.</summary>
    private void Release()
    {
        var offset = Offset;
        var turned = offset < -TurnDistance && Pager is { IsLastPage: false } ahead ? ahead.ShowNextPage()
            : offset > TurnDistance && Pager is { } behind && behind.ShowPreviousPage();
        if (!turned)
        {
            SlideFrom(offset);
        }
    }

    private void SlideFrom(float offset)
    {
        from = offset;
        elapsed = 0f;
        Place(offset);
    }

    /// <summary>Puts the page <paramref name="offset"/> pixels from its place through the scroll view's position.</summary>
    private void Place(float offset)
    {
        if (Swipe is not { Content: { } content } swipe)
        {
            return;
        }

        var spare = content.Transform.Size.X - swipe.Transform.Size.X;
        if (spare > 0f)
        {
            swipe.HorizontalNormalizedPosition = 0.5f - (offset / spare);
        }
    }
}

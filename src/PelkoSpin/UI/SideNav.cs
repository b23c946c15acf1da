using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>
/// One side panel: a horizontal scroll view whose normalised position says how far the panel is open, and
/// the backdrop behind it, which darkens the screen as the panel opens and catches touches once it is half
/// open. For the left panel 0 is open and 1 closed; for the right panel 1 is open and 0 closed.
/// </summary>
public sealed class SideNav : Component, IComponent
{
    /// <summary>How dark the backdrop gets behind a fully open panel.</summary>
    public const float BackdropAlpha = 0.8f;

    private Color leftColor;
    private Color rightColor;

    public enum Position
    {
        Left = 0,
        Right = 1,
    }

    /// <summary>The dimming backdrop behind the panel.</summary>
    [Wired]
    public Image? Padding { get; set; }

    /// <summary>The panel itself.</summary>
    [Wired]
    public ScrollView? ScrollRect { get; set; }

    public Position NavPosition { get; set; }

    public float ScrollRectHorizontalNormalizedPosition
    {
        get => ScrollRect?.HorizontalNormalizedPosition ?? 0f;
        set
        {
            if (ScrollRect is not null)
            {
                ScrollRect.HorizontalNormalizedPosition = value;
            }
        }
    }

    public bool IsActive => GameObject.ActiveSelf;

    public void SetActive(bool isActive) => GameObject.SetActive(isActive);

    protected override void Update()
    {
        var p = ScrollRectHorizontalNormalizedPosition;
        leftColor = ColorUtil.Customize(0f, 0f, 0f, BackdropAlpha * (1f - p));
        rightColor = ColorUtil.Customize(0f, 0f, 0f, BackdropAlpha * p);
        if (Padding is null)
        {
            return;
        }

        // Rounding sends a half to the even neighbour: at 0.5 the left backdrop catches touches, the right one not.
        var nearest = MathF.Round(p, MidpointRounding.ToEven);
        if (NavPosition == Position.Left)
        {
            Padding.Color = leftColor;
            Padding.RaycastTarget = nearest < 1f;
        }
        else if (NavPosition == Position.Right)
        {
            Padding.Color = rightColor;
            Padding.RaycastTarget = nearest > 0f;
        }
    }
}

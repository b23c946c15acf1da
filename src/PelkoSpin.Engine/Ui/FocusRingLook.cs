namespace PelkoSpin.Engine;

/// <summary>
/// How the ring round the field that takes typing or the button that Enter presses looks: a white band
/// next to the control inside a blue one, so that one of the two stands out whether the screen behind it
/// is dark or light.
/// </summary>
public static class FocusRingLook
{
    /// <summary>The colour of the ring's outer band.</summary>
    public static readonly Color Outer = Color.FromHex("#1A73E8");

    /// <summary>The colour of the ring's inner band.</summary>
    public static readonly Color Inner = Color.White;

    /// <summary>Pixels between the control's edge and the inner band.</summary>
    public const float Gap = 1f;

    /// <summary>How wide the inner band is, in pixels.</summary>
    public const float InnerWidth = 2f;

    /// <summary>How wide the outer band is, in pixels.</summary>
    public const float OuterWidth = 3f;

    /// <summary>How far the ring reaches out from the control's edge.</summary>
    public const float Reach = Gap + InnerWidth + OuterWidth;

    /// <summary>The control the ring goes round now, or null: the focused field or button, while a tap would reach it.</summary>
    public static Component? Target(EventSystem events)
    {
        ArgumentNullException.ThrowIfNull(events);
        Component? focused = events.FocusedField is { IsActiveAndEnabled: true } field ? field
            : events.FocusedButton is { IsActiveAndEnabled: true } button ? button
            : null;
        return focused is not null && events.Reaches(focused) ? focused : null;
    }
}

/*
 * Awake records the full colours, OnEnable restarts the clock at zero opacity, and Update raises
 * the opacity in a straight line until the time is up.
 */
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Sdk;

/// <summary>Fades its object's picture and label in over a quarter second each time it appears.</summary>
internal sealed class FadeIn : Component
{
    private const float Seconds = 0.25f;
    private Image? image;
    private Text? label;
    private Color imageColor;
    private Color labelColor;
    private float shown;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        label = GameObject.GetComponentInChildren<Text>(includeInactive: true);
        imageColor = image?.Color ?? Color.White;
        labelColor = label?.Color ?? Color.White;
    }

    protected override void OnEnable()
    {
        shown = 0f;
        Apply(0f);
    }

    protected override void Update()
    {
        if (shown < Seconds)
        {
            // The cap makes the last step land on exactly full opacity; 0.1 s in, the factor is
            // 0.4.
            shown = MathF.Min(Seconds, shown + Time.UnscaledDeltaTime);
            Apply(shown / Seconds);
        }
    }

    private void Apply(float opacity)
    {
        // Scales the recorded alpha, not the current one, so repeated steps do not compound.
        image?.Color = imageColor.WithAlpha(imageColor.A * opacity);
        label?.Color = labelColor.WithAlpha(labelColor.A * opacity);
    }
}

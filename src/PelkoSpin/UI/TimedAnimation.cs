using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>
/// A drawn animation that plays from the start each time its object is shown and hides its object when
/// it has run its length. Advances by unscaled frame time.
/// </summary>
public abstract class TimedAnimation : Component
{
    private float elapsed;

    /// <summary>Seconds the animation runs before its object hides itself.</summary>
    public float Duration { get; set; } = 1.5f;

    /// <summary>Shows (and restarts) or hides the animation's object.</summary>
    public void SetActive(bool isActive)
    {
        if (isActive)
        {
            elapsed = 0f;
            Apply(0f);
        }

        GameObject.SetActive(isActive);
    }

    protected override void OnEnable()
    {
        elapsed = 0f;
        Apply(0f);
    }

    protected override void Update()
    {
        elapsed += Time.UnscaledDeltaTime;
        if (elapsed >= Duration)
        {
            Apply(1f);
            GameObject.SetActive(false);
            return;
        }

        Apply(elapsed / Duration);
    }

    /// <summary>Poses the animation at <paramref name="progress"/> (0 to 1).</summary>
    protected abstract void Apply(float progress);

    /// <summary>Ease-out cubic: fast start, gentle stop.</summary>
    protected static float EaseOut(float t) => 1f - ((1f - t) * (1f - t) * (1f - t));
}

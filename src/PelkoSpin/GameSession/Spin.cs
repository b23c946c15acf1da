using System.Collections;
using PelkoSpin.Engine;
using PelkoSpin.UI;

namespace PelkoSpin.GameSession;

/// <summary>
/// The spin counter. A higher count climbs to its value one step every 0.05 s of real time; a lower or
/// equal one shows at once. The label is the only state: every step re-reads it, so overlapping counts
/// settle on the one that finishes last. A spin being spent ticks the label down at once, with a pop.
/// </summary>
public sealed class Spin : Component
{
    public const float StepSeconds = 0.05f;
    public const float TickSeconds = 0.25f;
    private readonly WaitForSecondsRealtime step = new(StepSeconds);
    private float tick;

    [Wired]
    public Text? SpinsLeft { get; set; }

    public void SetSpins(int spins) => StartCoroutine(Type(spins));

    /// <summary>A spin is spent: the count shown drops by one at once, before the backend has answered, and pops.</summary>
    public void Spend(int spinsBefore)
    {
        if (SpinsLeft is { } label && spinsBefore > 0)
        {
            label.Content = NumberText.Of(spinsBefore - 1);
            tick = 1f;
        }
    }

    protected override void Update()
    {
        if (tick <= 0f || SpinsLeft is not { } label)
        {
            return;
        }

        tick = MathF.Max(0f, tick - (Time.UnscaledDeltaTime / TickSeconds));
        label.Transform.LocalScale = new System.Numerics.Vector2(1f + (0.3f * tick * tick));
    }

    protected override void OnDisable()
    {
        tick = 0f;
        if (SpinsLeft is { } label)
        {
            label.Transform.LocalScale = System.Numerics.Vector2.One;
        }
    }

    private IEnumerator Type(int newSpinValue)
    {
        while (SpinsLeft is { } label)
        {
            var old = int.TryParse(label.Content, out var shown) ? shown : 0;
            if (old >= newSpinValue)
            {
                label.Content = NumberText.Of(newSpinValue);
                yield break;
            }

            old++;
            yield return step;
            label.Content = NumberText.Of(old);
            if (old >= newSpinValue)
            {
                yield break;
            }
        }
    }
}

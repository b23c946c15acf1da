using System.Collections;
using PelkoSpin.Engine;
using PelkoSpin.UI;

namespace PelkoSpin.GameSession;

/// <summary>
/// The spin counter. A higher count climbs to its value one step every 0.05 s of real time; a lower or
/// equal one shows at once. The label is the only state: every step re-reads it, so overlapping counts
/// settle on the one that finishes last.
/// </summary>
public sealed class Spin : Component
{
    public const float StepSeconds = 0.05f;
    private readonly WaitForSecondsRealtime step = new(StepSeconds);

    [Wired]
    public Text? SpinsLeft { get; set; }

    public void SetSpins(int spins) => StartCoroutine(Type(spins));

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

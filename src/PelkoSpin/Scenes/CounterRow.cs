using System.Numerics;
using PelkoSpin.Engine;

namespace PelkoSpin.Scenes;

/// <summary>
/// Keeps the spin counter's row balanced, on the rate pill that shares it: the counter sits at the row's
/// left while the pill shows beside it, and in the row's middle while there is no pill to rate with.
/// </summary>
internal sealed class CounterRow : Component
{
    public Transform? Counter { get; set; }

    public Vector2 Beside { get; set; }

    public Vector2 Alone { get; set; }

    protected override void OnEnable() => Place(Beside);

    protected override void OnDisable() => Place(Alone);

    private void Place(Vector2 position)
    {
        if (Counter is not null)
        {
            Counter.LocalPosition = position;
        }
    }
}

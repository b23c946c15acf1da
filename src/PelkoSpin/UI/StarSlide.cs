using PelkoSpin.Engine;
using PelkoSpin.GameSession;

namespace PelkoSpin.UI;

/// <summary>
/// Lets a finger slide across the rating stars: from a press on the row, the star under the finger and
/// those before it light as it moves, and where it is let go is the rating. A plain tap still rates
/// through the star's own button.
/// </summary>
public sealed class StarSlide : Component
{
    private bool sliding;
    private int shown;

    [Wired]
    public StarFiller? Stars { get; set; }

    protected override void Update()
    {
        var input = Game.Input;
        if (input.PointerPressed)
        {
            // Only a press that a tap would bring to this row's stars: nothing covers them.
            sliding = Transform.Contains(input.PointerPosition) && Stars is { Stars.Count: > 0 }
                && Game.EventSystem.Raycast(input.PointerPosition)?.GameObject.GetComponentInParent<StarSlide>() == this;
            shown = 0;
        }

        if (!sliding || Stars is not { } filler)
        {
            return;
        }

        if (input.PointerHeld || input.PointerReleased)
        {
            var local = Transform.InverseTransformPoint(input.PointerPosition);
            var width = Transform.Size.X;
            var rating = Math.Clamp((int)MathF.Ceiling((local.X + (width / 2f)) / width * filler.Stars.Count), 1, filler.Stars.Count);
            if (rating != shown)
            {
                shown = rating;
                filler.Colorize(rating);
            }
        }

        if (input.PointerReleased)
        {
            sliding = false;
        }
    }
}

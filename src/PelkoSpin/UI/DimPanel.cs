using System.Collections;
using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>
/// The full-screen busy overlay: a dimming layer with a radial-fill loader and a one-line message. While
/// shown, the loader's fill sweeps down and up in steps of real time; the fill and its direction carry over
/// from one showing to the next.
/// </summary>
public sealed class DimPanel : Component, IComponent
{
    public const float RefreshRate = 0.01f;
    public const float MovementRate = 0.02f;
    private readonly WaitForSecondsRealtime wait = new(RefreshRate);

    [Wired]
    public Image? Loader { get; set; }

    [Wired]
    public Text? MessageText { get; set; }

    /// <summary>The game's backdrop and logo, drawn under the ring while the game is first logging in.</summary>
    public GameObject? Cover { get; set; }

    /// <summary>The loader's current fill; may dip just below 0 at the turn.</summary>
    public float Filled { get; private set; } = 1f;

    public bool Clockwise { get; private set; } = true;

    public bool IsActive => GameObject.ActiveSelf;

    public void SetActive(bool isActive) => GameObject.SetActive(isActive);

    /// <summary>Shows or hides the cover; a panel without one stays a dim over the screen.</summary>
    public void SetCovered(bool covered) => Cover?.SetActive(covered);

    public void SetMessage(string message)
    {
        if (MessageText is not null)
        {
            MessageText.Content = message;
        }
    }

    /// <summary>One loader step: turn at the ends, move the fill, show it.</summary>
    internal void StepLoader()
    {
        if (Filled >= 1f)
        {
            Clockwise = false;
        }
        else if (Filled <= 0f)
        {
            Clockwise = true;
        }

        Filled = Clockwise ? Filled + MovementRate : Filled - MovementRate;
        if (Loader is not null)
        {
            Loader.FillClockwise = Clockwise;
            Loader.FillAmount = Filled;
        }
    }

    protected override void OnEnable() => StartCoroutine(AnimateLoader());

    private IEnumerator AnimateLoader()
    {
        while (true)
        {
            StepLoader();
            yield return wait;
        }
    }
}

using System.Numerics;
using PelkoSpin.Engine;

namespace PelkoSpin.UI;

/// <summary>
/// Pops the popup in and out: its dim and its dialog fade together while the dialog grows from a little
/// smaller, with a slight overshoot, and shrinks back as it goes. While it goes it takes no taps, so a tap
/// meant for the screen below is never lost. Runs on unscaled time and allocates nothing.
/// </summary>
public sealed class PopupMotion : Component
{
    public const float InSeconds = 0.2f;
    public const float OutSeconds = 0.16f;
    private const float SmallScale = 0.84f;

    private float shown;
    private int direction;
    private Action? whenClosed;

    /// <summary>Fades the dim and the dialog together; on the popup's canvas.</summary>
    [Wired]
    public CanvasGroup? Group { get; set; }

    /// <summary>The dialog that grows and shrinks.</summary>
    [Wired]
    public GameObject? Dialog { get; set; }

    /// <summary>How far the popup is shown, from 0 (gone) to 1 (fully in).</summary>
    public float Shown => shown;

    /// <summary>The popup is on its way out.</summary>
    public bool IsClosing => direction < 0;

    /// <summary>Shows the popup's canvas and pops it in from where it is (at once taking taps again).</summary>
    public void Open()
    {
        whenClosed = null;
        direction = 1;
        if (Group is not null)
        {
            Group.BlocksRaycasts = true;
        }

        GameObject.SetActive(true);
        Apply();
    }

    /// <summary>Pops the popup out, then hides its canvas and calls <paramref name="closed"/>; at once when it is not shown.</summary>
    public void Close(Action closed)
    {
        ArgumentNullException.ThrowIfNull(closed);
        if (!GameObject.ActiveSelf)
        {
            closed();
            return;
        }

        whenClosed = closed;
        direction = -1;
        if (Group is not null)
        {
            Group.BlocksRaycasts = false;
        }
    }

    protected override void Update()
    {
        if (direction == 0)
        {
            return;
        }

        var step = Time.UnscaledDeltaTime;
        shown = direction > 0 ? MathF.Min(1f, shown + (step / InSeconds)) : MathF.Max(0f, shown - (step / OutSeconds));
        Apply();
        if (direction > 0 && shown >= 1f)
        {
            direction = 0;
        }
        else if (direction < 0 && shown <= 0f)
        {
            Finish();
        }
    }

    // Hidden another way (the scene going, a test): the popup is gone, and whatever waited for that runs.
    protected override void OnDisable()
    {
        if (direction < 0)
        {
            Finish();
        }

        shown = 0f;
        direction = 0;
    }

    /// <summary>Ease-out with a small overshoot: the dialog lands a touch past its size and settles.</summary>
    internal static float BackOut(float t)
    {
        const float overshoot = 1.4f;
        var u = t - 1f;
        return 1f + (u * u * (((overshoot + 1f) * u) + overshoot));
    }

    private void Finish()
    {
        direction = 0;
        shown = 0f;
        var closed = whenClosed;
        whenClosed = null;
        if (GameObject.ActiveSelf)
        {
            GameObject.SetActive(false);
        }

        closed?.Invoke();
    }

    private void Apply()
    {
        if (Group is not null)
        {
            Group.Alpha = 1f - ((1f - shown) * (1f - shown));
        }

        if (Dialog is not null)
        {
            var growth = direction < 0 ? shown : BackOut(shown);
            Dialog.Transform.LocalScale = new Vector2(SmallScale + ((1f - SmallScale) * growth));
        }
    }
}

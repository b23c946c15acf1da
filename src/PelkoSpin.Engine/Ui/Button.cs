namespace PelkoSpin.Engine;

/// <summary>A list of listeners that a control calls in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener; one that throws is reported and does not stop the others.</summary>
    public void Invoke(Game game)
    {
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception exception)
            {
                game.ReportException(exception, "a control's listener");
            }
        }
    }
}

/// <summary>A tappable control. Its graphic (the image of its object, unless another is set) is tinted by state.</summary>
public sealed class Button : Component
{
    public bool Interactable { get; set; } = true;

    public UiEvent OnClick { get; } = new();

    /// <summary>A tap that the button ignored because it is locked: lets it answer (a shake) without acting.</summary>
    public UiEvent OnLockedClick { get; } = new();

    /// <summary>Played as a tap presses the button down, or as Enter or Space presses it (not when code calls <see cref="Press"/>).</summary>
    public AudioClip? PressSound { get; set; }

    public Color NormalTint { get; set; } = Color.White;

    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f);

    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.7f);

    /// <summary>The pointer went down on this button and has not been released or dragged away.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>The tint the renderer applies to this button's subtree.</summary>
    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    /// <summary>Performs a tap as a user's would: nothing when the button is locked.</summary>
    public void Press()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke(Game);
        }
    }
}

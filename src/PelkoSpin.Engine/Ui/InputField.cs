namespace PelkoSpin.Engine;

/// <summary>A one-line (or multi-line) text entry. Taps focus it; typed characters and backspace edit it.</summary>
public sealed class InputField : Component
{
    private string text = string.Empty;

    public string Text
    {
        get => text;
        set
        {
            var next = Limit(value ?? string.Empty);
            if (next == text)
            {
                return;
            }

            text = next;
            ValueChanged?.Invoke(text);
        }
    }

    /// <summary>Shown, dimmed, while the field is empty.</summary>
    public string Placeholder { get; set; } = string.Empty;

    /// <summary>The most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Multiline { get; set; }

    public bool Interactable { get; set; } = true;

    public float FontSize { get; set; } = 22f;

    public Color TextColor { get; set; } = new(0.15f, 0.15f, 0.2f);

    /// <summary>The colour of the placeholder shown while the field is empty: lighter than typed text, still readable on a light field.</summary>
    public Color PlaceholderColor { get; set; } = new(0.4f, 0.4f, 0.45f);

    public bool IsFocused { get; internal set; }

    public event Action<string>? ValueChanged;

    public event Action<string>? EndEdit;

    /// <summary>Enter in a single-line field: the form it belongs to may be sent.</summary>
    public event Action<string>? Submitted;

    internal void Receive(InputState input)
    {
        if (input.HasTypedText)
        {
            foreach (var character in input.TypedText)
            {
                if (character == '\n' && !Multiline)
                {
                    continue;
                }

                if (!char.IsControl(character) || character == '\n')
                {
                    Text = text + character;
                }
            }
        }

        if (input.GetKeyDown(KeyCode.Backspace) && text.Length > 0)
        {
            Text = text[..^1];
        }

        if (input.GetKeyDown(KeyCode.Enter) && !Multiline)
        {
            Unfocus();
            Submitted?.Invoke(text);
        }
    }

    internal void Unfocus()
    {
        if (!IsFocused)
        {
            return;
        }

        IsFocused = false;
        EndEdit?.Invoke(text);
    }

    private string Limit(string value) => CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;
}

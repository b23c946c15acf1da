using System.Text;
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Device;

/// <summary>
/// Keeps what is typed into an input field to itself and shows one bullet per character, so a password
/// never appears on the screen (nor in a screen description).
/// </summary>
public sealed class SecretField
{
    private const char Bullet = '\u2022';
    private readonly InputField field;
    private readonly StringBuilder secret = new();
    private bool masking;

    public SecretField(InputField field)
    {
        this.field = field ?? throw new ArgumentNullException(nameof(field));
        field.ValueChanged += OnChanged;
    }

    public string Value => secret.ToString();

    public void Clear()
    {
        secret.Clear();
        Show();
    }

    /// <summary>A field only grows at its end (typing) or shrinks from its end (backspace).</summary>
    private void OnChanged(string shown)
    {
        if (masking)
        {
            return;
        }

        if (shown.Length < secret.Length)
        {
            secret.Length = shown.Length;
        }
        else
        {
            secret.Append(shown, secret.Length, shown.Length - secret.Length);
        }

        Show();
    }

    private void Show()
    {
        masking = true;
        try
        {
            field.Text = new string(Bullet, secret.Length);
        }
        finally
        {
            masking = false;
        }
    }
}

/*
 * Checks that a secret field keeps the typed characters as its own value while the input field it
 * wraps displays one bullet for each.
 */
using PelkoSpin.Desktop.Device;
using PelkoSpin.Engine;

namespace PelkoSpin.Desktop.Tests.Device;

public sealed class SecretFieldTests
{
    [Fact]
    public void Typed_characters_are_kept_and_shown_as_bullets_and_backspace_removes_the_last()
    {
        var field = new InputField();
        var secret = new SecretField(field);

        foreach (var character in "pa55 word")
        {
            field.Text += character;
        }

        Assert.Equal("pa55 word", secret.Value);
        Assert.Equal(new string('\u2022', 9), field.Text);

        // Cutting the last bullet must drop the "d" of "pa55 word", so the "D" typed next gives
        // "pa55 worD".
        field.Text = field.Text[..^1];
        field.Text += "D";

        Assert.Equal("pa55 worD", secret.Value);
        Assert.Equal(9, field.Text.Length);

        secret.Clear();
        Assert.Equal(string.Empty, secret.Value);
        Assert.Equal(string.Empty, field.Text);
    }
}

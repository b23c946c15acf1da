using System.Text;

namespace PelkoSpin.Api;

/// <summary>Builds an <see cref="Error"/> that asks the user for an action, such as a forced update.</summary>
public sealed class ActionBuilder
{
    public StringBuilder Code { get; } = new();

    public StringBuilder Message { get; } = new();

    public StringBuilder ActionTitle { get; } = new();

    public StringBuilder ActionInfo { get; } = new();

    public Action? Action { get; set; }

    /// <summary>Empties <see cref="Code"/> and <see cref="Message"/> only.</summary>
    public void Clear()
    {
        Code.Clear();
        Message.Clear();
    }

    public bool HasData() => Code.Length > 0 || Message.Length > 0;
}

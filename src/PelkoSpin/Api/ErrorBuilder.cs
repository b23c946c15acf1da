using System.Text;

namespace PelkoSpin.Api;

/// <summary>Accumulates one call's HTTP status (<see cref="Code"/>) and diagnostic text (<see cref="Message"/>).</summary>
public sealed class ErrorBuilder : IBuilder
{
    public StringBuilder Code { get; } = new();

    public StringBuilder Message { get; } = new();

    public void Clear()
    {
        Code.Clear();
        Message.Clear();
    }

    public bool HasData() => Code.Length > 0 || Message.Length > 0;

    public override string ToString() => string.Format(
        System.Globalization.CultureInfo.InvariantCulture, "{0}: {1}, {2}: {3}", "Code", Code, "Message", Message);
}

namespace PelkoSpin.Api;

/// <summary>The headers of the next call, applied in the order they were added.</summary>
public sealed class HeaderBuilder : IBuilder
{
    /// <summary>Header name to value; a value may be absent, which the HTTP client refuses.</summary>
    public OrderedDictionary<string, string?> Headers { get; } = new(StringComparer.Ordinal);

    public void Clear() => Headers.Clear();

    public bool HasData() => Headers.Count > 0;
}

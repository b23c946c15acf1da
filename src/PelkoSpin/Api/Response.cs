using System.Text.Json.Serialization;

namespace PelkoSpin.Api;

/// <summary>The backend's error object, found under the key "error" of an answer.</summary>
public sealed class Response : IBuilder
{
    [JsonInclude]
    [JsonPropertyName("code")]
    private string? code;

    [JsonInclude]
    [JsonPropertyName("message")]
    private string? message;

    public Response()
    {
    }

    public Response(string? code, string? message)
    {
        this.code = code;
        this.message = message;
    }

    public string? Code => code;

    public string? Message => message;

    /// <summary>True when the answer gave a code or a message, whatever its text (an empty text counts).</summary>
    public bool HasData() => code is not null || message is not null;

    /// <summary>
    /// A copy for a result record: the decoded answer is cleared once its listener returns, and clearing
    /// would otherwise turn an absent error into an empty one that reports data.
    /// </summary>
    public Response Snapshot() => new(code, message);

    public void Clear()
    {
        code = string.Empty;
        message = string.Empty;
    }
}

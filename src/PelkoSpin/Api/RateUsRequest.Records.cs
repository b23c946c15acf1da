using System.Text.Json.Serialization;
using PelkoSpin.Foundation;

namespace PelkoSpin.Api;

public sealed partial class RateUsRequest
{
    /// <summary>The rating answer: only the session's new token.</summary>
    public sealed class RateResponse
    {
        [JsonInclude, JsonPropertyName("authentication")] private string? authentication;

        public string? Auth => authentication;

        public void Clear() => authentication = Helper.Code.EMPTY_STRING;
    }
}

/// <summary>The body of a rating, encoded as a compact JSON object of five texts in this order.</summary>
public sealed class RateHelper
{
    [JsonInclude, JsonPropertyOrder(0), JsonPropertyName("app")] private readonly string app = "spin";
    [JsonInclude, JsonPropertyOrder(1), JsonPropertyName("build_number")] private readonly string buildNumber = BuildConfig.BundleVersionCode;
    [JsonInclude, JsonPropertyOrder(2), JsonPropertyName("version")] private readonly string version;
    [JsonInclude, JsonPropertyOrder(3), JsonPropertyName("rating")] private readonly string rating;
    [JsonInclude, JsonPropertyOrder(4), JsonPropertyName("message")] private readonly string message;

    /// <param name="rating">The number of stars as decimal text.</param>
    /// <param name="message">The user's message, possibly empty.</param>
    /// <param name="version">The app's version name.</param>
    public RateHelper(string rating, string message, string version)
    {
        this.rating = rating ?? string.Empty;
        this.message = message ?? string.Empty;
        this.version = version ?? string.Empty;
    }

    public string App => app;

    public string Rating => rating;

    public string Message => message;

    public string Version => version;

    public string BuildNumber => buildNumber;

    public string ToJson() => JsonRecord.Encode(this);
}

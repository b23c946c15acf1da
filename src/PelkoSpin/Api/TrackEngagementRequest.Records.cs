using System.Text.Json.Serialization;

namespace PelkoSpin.Api;

public sealed partial class TrackEngagementRequest
{
    /// <summary>The body: the engagement's name under "engagement".</summary>
    public sealed class TrackEngagement
    {
        [JsonInclude, JsonPropertyName("engagement")] private readonly string engagement;

        public TrackEngagement(string engagement) => this.engagement = engagement;

        public string Name => engagement;
    }

    /// <summary>The answer: only the session's new token.</summary>
    public sealed class TrackEngagementResponse
    {
        [JsonInclude, JsonPropertyName("authentication")] private string? authentication = null;

        public string? Auth => authentication;
    }
}

using System.Text.Json.Serialization;
using PelkoSpin.Foundation;

namespace PelkoSpin.Startup;

/// <summary>The main app as one build type of this app knows it: its package and where to get it.</summary>
public sealed class App
{
    [JsonConstructor]
    public App(BuildConfig.Type buildType, string applicationId, string applicationLink)
    {
        BuildType = buildType;
        ApplicationId = applicationId;
        ApplicationLink = applicationLink;
    }

    [JsonPropertyName("_buildType")]
    public BuildConfig.Type BuildType { get; }

    [JsonPropertyName("_appId")]
    public string ApplicationId { get; }

    [JsonPropertyName("_appLink")]
    public string ApplicationLink { get; }

    public override string ToString() => "ApplicationId: " + ApplicationId + ", ApplicationLink: " + ApplicationLink;
}

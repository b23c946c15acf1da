using System.Text.Json.Serialization;

namespace PelkoSpin.Startup;

/// <summary>Names one scene, by its index text or by its name.</summary>
public sealed class Stage
{
    [JsonConstructor]
    public Stage(string sceneIndex, string sceneName, LoadUsing @using)
    {
        SceneIndex = sceneIndex;
        SceneName = sceneName;
        Using = @using;
    }

    public enum LoadUsing
    {
        Index = 0,
        Name = 1,
    }

    [JsonPropertyName("_sceneIndex")]
    public string SceneIndex { get; }

    [JsonPropertyName("_sceneName")]
    public string SceneName { get; }

    [JsonPropertyName("_using")]
    public LoadUsing Using { get; }

    /// <summary>The text handed to the scene loader.</summary>
    public string LoadText => Using == LoadUsing.Name ? SceneName : SceneIndex;

    public override string ToString() => "SceneIndex: " + SceneIndex + ", SceneName: " + SceneName;
}

namespace PelkoSpin.Platform;

/// <summary>The phone's stored preferences: a persistent text key-value store. Every change is kept at once.</summary>
public interface IPreferences
{
    bool HasKey(string key);

    /// <summary>The stored text, or the empty text when the key was never stored or was deleted.</summary>
    string GetString(string key);

    void SetString(string key, string value);

    void DeleteKey(string key);
}

using PelkoSpin.Platform;

namespace PelkoSpin.Desktop.Device;

/// <summary>The phone's stored preferences, kept in the profile's prefs.json; every change is saved at once.</summary>
public sealed class DevicePreferences : IPreferences
{
    private readonly JsonFileStore<Dictionary<string, string>> store;
    private readonly Dictionary<string, string> values;

    public DevicePreferences(JsonFileStore<Dictionary<string, string>> store)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in store.Load(() => new Dictionary<string, string>()))
        {
            // A hand-edited file may hold a null; the key then reads as never stored, never as a null text.
            if (!string.IsNullOrEmpty(key) && value is not null)
            {
                values[key] = value;
            }
        }
    }

    public bool HasKey(string key) => values.ContainsKey(Checked(key));

    public string GetString(string key) => values.GetValueOrDefault(Checked(key), string.Empty);

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (values.TryGetValue(Checked(key), out var current) && current == value)
        {
            return;
        }

        values[key] = value;
        store.Save(new Dictionary<string, string>(values));
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(Checked(key)))
        {
            store.Save(new Dictionary<string, string>(values));
        }
    }

    private static string Checked(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        return key;
    }
}

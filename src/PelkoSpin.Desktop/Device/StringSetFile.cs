/*
 * Loads the names once, answers lookups from memory and writes the whole set back after each real
 * change.
 */
namespace PelkoSpin.Desktop.Device;

/// <summary>A set of names kept in one profile file (granted permissions, installed packages).</summary>
public sealed class StringSetFile
{
    private readonly JsonFileStore<List<string>> store;
    private readonly SortedSet<string> names;

    public StringSetFile(JsonFileStore<List<string>> store)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        // Blank entries are dropped and duplicates merge; ordinal comparison makes names
        // case-sensitive and the saved order stable.
        names = new SortedSet<string>(store.Load(() => []).Where(n => !string.IsNullOrWhiteSpace(n)), StringComparer.Ordinal);
    }

    public IReadOnlyCollection<string> Names => names;

    public bool Contains(string name) => names.Contains(name);

    public void Add(string name)
    {
        // Add returns false for a name already present, so nothing is written then.
        if (names.Add(name))
        {
            store.Save([.. names]);
        }
    }

    public void Remove(string name)
    {
        if (names.Remove(name))
        {
            store.Save([.. names]);
        }
    }
}

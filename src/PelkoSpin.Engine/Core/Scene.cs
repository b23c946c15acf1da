namespace PelkoSpin.Engine;

/// <summary>A tree of objects that is loaded, run and left as a whole.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(Game game, string name, int buildIndex)
    {
        Game = game;
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>The scene's position in the list of registered scenes (-1 for the system layer).</summary>
    public int BuildIndex { get; }

    public Game Game { get; }

    /// <summary>True once the scene has been activated: its components receive hooks.</summary>
    public bool IsLive { get; private set; }

    public bool IsUnloaded { get; private set; }

    public IReadOnlyList<GameObject> RootObjects => roots;

    /// <summary>Grows whenever objects are added, removed, moved or (de)activated; lets views cache their walk.</summary>
    public int Version { get; private set; }

    internal List<GameObject> MutableRoots => roots;

    /// <summary>Creates an object under <paramref name="parent"/>, or as the last root when none is given.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (IsUnloaded)
        {
            throw new InvalidOperationException($"Scene '{Name}' has been unloaded.");
        }

        if (parent is not null)
        {
            if (parent.Scene != this)
            {
                throw new InvalidOperationException($"'{parent.Name}' belongs to another scene.");
            }

            return parent.CreateChild(name);
        }

        var created = new GameObject(this, name, null);
        roots.Add(created);
        HierarchyChanged();
        return created;
    }

    /// <summary>The first object active in the hierarchy that carries <paramref name="tag"/>, depth first.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var root in roots)
        {
            if (FindWithTag(root, tag) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first object active in the hierarchy with this name, depth first.</summary>
    public GameObject? FindByName(string name)
    {
        foreach (var root in roots)
        {
            if (FindByName(root, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every object of the scene, parents before children, in sibling order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            stack.Push(roots[i]);
        }

        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node;
            for (var i = node.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(node.Children[i]);
            }
        }
    }

    public override string ToString() => Name;

    internal void HierarchyChanged() => Version++;

    internal void AddRoot(GameObject gameObject)
    {
        roots.Add(gameObject);
    }

    internal void RemoveRoot(GameObject gameObject) => roots.Remove(gameObject);

    /// <summary>Creates every component (Awake, then OnEnable) object by object; Start follows before the next frame.</summary>
    internal void GoLive()
    {
        if (IsLive)
        {
            return;
        }

        IsLive = true;
        foreach (var node in AllObjects().ToList())
        {
            if (node.IsDestroyed)
            {
                continue;
            }

            foreach (var component in node.Components.ToArray())
            {
                Game.Lifecycle.OnActivityChanged(component);
            }
        }
    }

    /// <summary>Disables and destroys every component of the scene.</summary>
    internal void Unload()
    {
        foreach (var root in roots.ToArray())
        {
            root.DestroyNow();
        }

        IsLive = false;
        IsUnloaded = true;
    }

    private static GameObject? FindWithTag(GameObject node, string tag)
    {
        if (!node.ActiveInHierarchy)
        {
            return null;
        }

        if (node.Tag == tag)
        {
            return node;
        }

        foreach (var child in node.Children)
        {
            if (FindWithTag(child, tag) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static GameObject? FindByName(GameObject node, string name)
    {
        if (!node.ActiveInHierarchy)
        {
            return null;
        }

        if (node.Name == name)
        {
            return node;
        }

        foreach (var child in node.Children)
        {
            if (FindByName(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}

/*
 * Keeps a scene's objects as a tree and carries activity changes and destruction down through it.
 * Parent and the parent's child list (or the scene's root list) describe the same link from both
 * ends, so creating, moving and destroying update both. Structural changes also call
 * Scene.HierarchyChanged, which raises the version that cached walks compare. Activity is stored
 * as a cached result: SetActive and SetParent change its inputs, then RefreshActiveInHierarchy
 * recomputes it and lets Lifecycle run the component hooks. Destroy only queues the object;
 * Lifecycle later calls DestroyNow, which does the work.
 */
using System.Buffers;
namespace PelkoSpin.Engine;

/// <summary>A named node of a scene: a transform, components and child objects.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private readonly List<GameObject> children = new();
    /// <summary>
    /// The object's own switch, kept apart from ActiveInHierarchy so that a child hidden by its
    /// parent regains its own setting when the parent is shown again.
    /// </summary>
    private bool activeSelf = true;

    /// <summary>
    /// Sets only the upward link; the caller must add the new object to the parent's children or to
    /// the scene's roots.
    /// </summary>
    internal GameObject(Scene scene, string name, GameObject? parent)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        Parent = parent;
        ActiveInHierarchy = parent?.ActiveInHierarchy ?? true;
    }

    public string Name { get; set; }

    /// <summary>A label by which components find well-known objects (<see cref="Engine.Scene.FindWithTag"/>).</summary>
    public string Tag { get; set; } = "Untagged";

    public Scene Scene { get; }

    public Game Game => Scene.Game;

    public Transform Transform { get; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself and all its parents are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Counts flips of ActiveInHierarchy on this object alone; structural changes are counted by
    /// the scene's own version.
    /// </summary>
    internal int Version { get; private set; }

    /// <summary>Creates a child object, last among its siblings (drawn above them).</summary>
    public GameObject CreateChild(string name)
    {
        ThrowIfDestroyed();
        var child = new GameObject(Scene, name, this);
        children.Add(child);
        Scene.HierarchyChanged();
        return child;
    }

    public T AddComponent<T>()
        where T : Component, new()
        => AddComponent(new T());

    public T AddComponent<T>(T component)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        ThrowIfDestroyed();
        // Attach comes first because Lifecycle reads component.GameObject. In a live scene with
        // this object active, Awake and OnEnable run before AddComponent returns; otherwise they
        // wait for GoLive or for activation.
        component.Attach(this);
        components.Add(component);
        Scene.HierarchyChanged();
        Scene.Game.Lifecycle.OnComponentAdded(component);
        return component;
    }

    /// <summary>
    /// Returns the earliest added match, or null; T may be an interface, since the test is a type
    /// pattern.
    /// </summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var component in components)
        {
            if (component is T match)
            {
                return match;
            }
        }

        return null;
    }

    /// <summary>The first component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        // An inactive object ends the search of its whole branch, as its descendants are inactive
        // too.
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        if (GetComponent<T>() is { } own)
        {
            return own;
        }

        foreach (var child in children)
        {
            if (child.GetComponentInChildren<T>(includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        CollectComponents(result, includeInactive);
        return result;
    }

    /// <summary>The first component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var node = this; node is not null; node = node.Parent)
        {
            if (node.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Panel/Title").</summary>
    public GameObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var node = this;
        // Each part is matched against direct children only, inactive ones included, and the first
        // match is final. With two children named "Panel" where only the second holds "Title",
        // "Panel/Title" gives null.
        foreach (var part in path.Split('/'))
        {
            GameObject? next = null;
            foreach (var child in node.children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            node = next;
        }

        return node;
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed)
        {
            return;
        }

        // Under an inactive parent only this setting changes: the refresh finds the same result
        // and runs no hooks.
        activeSelf = value;
        Scene.HierarchyChanged();
        RefreshActiveInHierarchy();
    }

    /// <summary>Moves this object under another parent of the same scene (null: to the scene's roots).</summary>
    public void SetParent(GameObject? parent)
    {
        ThrowIfDestroyed();
        if (parent == Parent)
        {
            return;
        }

        // Moving an object under itself or its own descendant would close a loop, and the walks
        // along Parent would never end.
        if (parent is not null && (parent.Scene != Scene || parent.IsSelfOrDescendantOf(this)))
        {
            throw new InvalidOperationException($"'{Name}' cannot be moved under '{parent.Name}'.");
        }

        // Must precede the assignment to Parent, which tells DetachFromParent the list to remove
        // from.
        DetachFromParent();
        Parent = parent;
        if (parent is null)
        {
            Scene.AddRoot(this);
        }
        else
        {
            parent.children.Add(this);
        }

        Scene.HierarchyChanged();
        RefreshActiveInHierarchy();
    }

    /// <summary>Moves this object to the end of its siblings, so that it is drawn above them.</summary>
    public void SetAsLastSibling()
    {
        var list = Parent?.children ?? Scene.MutableRoots;
        // Remove fails for an object already taken out of the tree by destruction, which keeps it
        // from being added back.
        if (list.Remove(this))
        {
            list.Add(this);
            Scene.HierarchyChanged();
        }
    }

    /// <summary>Destroys this object and its descendants at the end of the frame.</summary>
    public void Destroy() => Scene.Game.Lifecycle.ScheduleDestroy(this);

    public override string ToString() => Name;

    internal void RefreshActiveInHierarchy()
    {
        var shouldBeActive = activeSelf && (Parent?.ActiveInHierarchy ?? true);
        // Descendants depend on this object only through ActiveInHierarchy, so an unchanged value
        // ends the descent here.
        if (shouldBeActive == ActiveInHierarchy)
        {
            return;
        }

        // Set before the hooks run, because OnActivityChanged and the children's refresh both read
        // it.
        ActiveInHierarchy = shouldBeActive;
        Version++;

        // The hooks may add or remove components and children: walk copies, from pooled arrays, so that
        // showing and hiding objects (every popup, every animation) allocates nothing.
        if (Scene.IsLive)
        {
            var count = components.Count;
            // Rent may hand out a longer array, so the loop is bounded by count and not by the
            // array's length.
            var copy = ArrayPool<Component>.Shared.Rent(count);
            components.CopyTo(copy);
            try
            {
                for (var i = 0; i < count; i++)
                {
                    Scene.Game.Lifecycle.OnActivityChanged(copy[i]);
                }
            }
            finally
            {
                // Clearing stops the shared pool from keeping removed components reachable.
                ArrayPool<Component>.Shared.Return(copy, clearArray: true);
            }
        }

        // Counted after the component hooks, so children those hooks added are visited as well.
        var childCount = children.Count;
        var childCopy = ArrayPool<GameObject>.Shared.Rent(childCount);
        children.CopyTo(childCopy);
        try
        {
            for (var i = 0; i < childCount; i++)
            {
                childCopy[i].RefreshActiveInHierarchy();
            }
        }
        finally
        {
            ArrayPool<GameObject>.Shared.Return(childCopy, clearArray: true);
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        // Children go first, from a copy, since each one removes itself from this list as it is
        // destroyed.
        foreach (var child in children.ToArray())
        {
            child.DestroyNow();
        }

        foreach (var component in components.ToArray())
        {
            Scene.Game.Lifecycle.DestroyComponent(component);
        }

        // Set after the components' OnDisable and OnDestroy, which therefore still see the object
        // undestroyed and in its place in the tree.
        IsDestroyed = true;
        ActiveInHierarchy = false;
        DetachFromParent();
        Scene.HierarchyChanged();
    }

    /// <summary>
    /// Only unlinks the component; Lifecycle has already run its closing hooks through
    /// DestroyComponent.
    /// </summary>
    internal void RemoveComponent(Component component)
    {
        components.Remove(component);
        Scene.HierarchyChanged();
    }

    /// <summary>
    /// Appends to one list shared by the whole recursion, giving an object's components before
    /// those of its children.
    /// </summary>
    private void CollectComponents<T>(List<T> result, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        foreach (var component in components)
        {
            if (component is T match)
            {
                result.Add(match);
            }
        }

        foreach (var child in children)
        {
            child.CollectComponents(result, includeInactive);
        }
    }

    /// <summary>
    /// Walks upward from this object, so the cost is its depth and not the size of the other's
    /// subtree.
    /// </summary>
    private bool IsSelfOrDescendantOf(GameObject other)
    {
        for (var node = this; node is not null; node = node.Parent)
        {
            if (node == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Leaves Parent as it was: SetParent overwrites it, while a destroyed object keeps its last
    /// one.
    /// </summary>
    private void DetachFromParent()
    {
        if (Parent is null)
        {
            Scene.RemoveRoot(this);
        }
        else
        {
            Parent.children.Remove(this);
        }
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        }
    }
}

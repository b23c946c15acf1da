namespace PelkoSpin.Engine;

/// <summary>
/// Drives components through their hooks. Components that were created run their per-frame hooks in
/// creation order; destruction requested during a frame happens at the end of it.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Game game;
    private readonly List<Component> live = new();
    private readonly List<Component> startQueue = new();
    private readonly List<GameObject> objectsToDestroy = new();
    private readonly List<Component> componentsToDestroy = new();
    private Component[] snapshot = new Component[64];

    public Lifecycle(Game game) => this.game = game;

    public int LiveCount => live.Count;

    public void OnComponentAdded(Component component)
    {
        if (component.GameObject.Scene.IsLive)
        {
            OnActivityChanged(component);
        }
    }

    /// <summary>Brings a component's hooks in line with its object's activity and its enabled flag.</summary>
    public void OnActivityChanged(Component component)
    {
        var owner = component.GameObject;
        if (component.IsDestroyed || !owner.Scene.IsLive)
        {
            return;
        }

        if (!component.IsAwake && owner.ActiveInHierarchy)
        {
            component.IsAwake = true;
            live.Add(component);
            Call(component, Hook.Awake);
            if (component.IsDestroyed)
            {
                return;
            }
        }

        if (!owner.ActiveInHierarchy)
        {
            game.Coroutines.StopAll(component);
        }

        var shouldBeEnabled = component.IsAwake && component.Enabled && owner.ActiveInHierarchy;
        if (shouldBeEnabled == component.IsEnabledNow)
        {
            return;
        }

        component.IsEnabledNow = shouldBeEnabled;
        if (shouldBeEnabled)
        {
            if (!component.IsStarted && !component.StartQueued)
            {
                component.StartQueued = true;
                startQueue.Add(component);
            }

            Call(component, Hook.OnEnable);
        }
        else
        {
            Call(component, Hook.OnDisable);
        }
    }

    /// <summary>Calls Start on every component that is enabled and has not started yet.</summary>
    public void RunStarts()
    {
        var kept = 0;
        for (var i = 0; i < startQueue.Count; i++)
        {
            var component = startQueue[i];
            if (component.IsDestroyed || component.IsStarted || !component.IsActiveAndEnabled)
            {
                component.StartQueued = false;
                continue;
            }

            if (IsFrozen(component))
            {
                startQueue[kept++] = component;
                continue;
            }

            component.IsStarted = true;
            component.StartQueued = false;
            Call(component, Hook.Start);
        }

        startQueue.RemoveRange(kept, startQueue.Count - kept);
    }

    /// <summary>Runs one per-frame hook on every started, enabled component.</summary>
    public void RunHook(Hook hook)
    {
        var count = TakeSnapshot();
        for (var i = 0; i < count; i++)
        {
            var component = snapshot[i];
            snapshot[i] = null!;
            if (component.IsStarted && component.IsActiveAndEnabled && !component.IsDestroyed && !IsFrozen(component))
            {
                Call(component, hook);
            }
        }
    }

    /// <summary>Tells every awake component of live scenes about pause or focus.</summary>
    /// <remarks>
    /// It may run inside a per-frame hook (a component that sends the app to the background), so it walks
    /// its own copy of the components and leaves the per-frame snapshot alone.
    /// </remarks>
    public void Broadcast(Hook hook)
    {
        foreach (var component in live.ToArray())
        {
            if (component.IsAwake && !component.IsDestroyed && component.GameObject.ActiveInHierarchy)
            {
                Call(component, hook);
            }
        }
    }

    public void ScheduleDestroy(GameObject target)
    {
        if (!objectsToDestroy.Contains(target))
        {
            objectsToDestroy.Add(target);
        }
    }

    public void ScheduleDestroy(Component target)
    {
        if (!componentsToDestroy.Contains(target))
        {
            componentsToDestroy.Add(target);
        }
    }

    /// <summary>Carries out the destructions requested during the frame.</summary>
    public void FlushDestroys()
    {
        while (objectsToDestroy.Count > 0 || componentsToDestroy.Count > 0)
        {
            if (componentsToDestroy.Count > 0)
            {
                var component = componentsToDestroy[^1];
                componentsToDestroy.RemoveAt(componentsToDestroy.Count - 1);
                if (!component.IsDestroyed)
                {
                    DestroyComponent(component);
                    component.GameObject.RemoveComponent(component);
                }

                continue;
            }

            var target = objectsToDestroy[^1];
            objectsToDestroy.RemoveAt(objectsToDestroy.Count - 1);
            target.DestroyNow();
        }
    }

    public void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component.IsEnabledNow)
        {
            component.IsEnabledNow = false;
            Call(component, Hook.OnDisable);
        }

        game.Coroutines.StopAll(component);
        game.Invokes.Cancel(component, null);
        var wasAwake = component.IsAwake;
        component.IsDestroyed = true;
        live.Remove(component);
        if (wasAwake)
        {
            Call(component, Hook.OnDestroy);
        }
    }

    public bool IsFrozen(Component component) => game.IsPaused && component.GameObject.Scene != game.SystemLayer;

    private void Call(Component component, Hook hook)
    {
        try
        {
            component.Run(hook);
        }
        catch (Exception exception)
        {
            game.ReportException(exception, $"{component.GetType().Name}.{hook} on '{component.GameObject.Name}'");
        }
    }

    private int TakeSnapshot()
    {
        var count = live.Count;
        if (snapshot.Length < count)
        {
            snapshot = new Component[Math.Max(count, snapshot.Length * 2)];
        }

        live.CopyTo(snapshot);
        return count;
    }
}

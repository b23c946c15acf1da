using System.Runtime.ExceptionServices;

namespace PelkoSpin.Engine;

/// <summary>
/// Knows the game's scenes by name and build index and loads them asynchronously: a load builds the new
/// scene at the end of one frame and, at the end of the next, leaves the current scene (its components are
/// disabled and destroyed) and activates the new one. A scene built ahead (<see cref="BuildAhead"/>) is
/// taken instead of built, once its build has finished.
/// </summary>
public sealed class SceneManager
{
    private readonly Game game;
    private readonly List<(string Name, Action<Scene> Build)> registered = new();
    private readonly List<SceneLoadOperation> pending = new();
    private readonly Dictionary<int, (Scene Scene, Task Building)> builtAhead = new();

    internal SceneManager(Game game) => this.game = game;

    public Scene? ActiveScene { get; private set; }

    public int SceneCount => registered.Count;

    /// <summary>Raised after a scene became the active scene.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Registers a scene; its build index is its position in registration order.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(build);
        if (IndexOf(name) >= 0)
        {
            throw new InvalidOperationException($"A scene named '{name}' is already registered.");
        }

        registered.Add((name, build));
    }

    public string NameOf(int buildIndex) => registered[buildIndex].Name;

    public int IndexOf(string name)
    {
        for (var i = 0; i < registered.Count; i++)
        {
            if (registered[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        }

        return LoadSceneAsync(index);
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= registered.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene has build index {buildIndex}.");
        }

        var operation = new SceneLoadOperation(registered[buildIndex].Name, buildIndex);
        pending.Add(operation);
        return operation;
    }

    /// <summary>
    /// Begins building a registered scene on a worker thread, for the next load of it to take. Building only
    /// creates objects and sets their fields (the hooks that reach the game run when the scene goes live), so
    /// it may run beside the frames of the active scene; the build counts as the game's work in flight. Call
    /// it from the thread that runs the game, or before that thread starts; a scene already built ahead is
    /// left as it is.
    /// </summary>
    public void BuildAhead(string name)
    {
        var index = IndexOf(name);
        if (index < 0)
        {
            throw new ArgumentException($"No scene named '{name}' is registered.", nameof(name));
        }

        if (builtAhead.ContainsKey(index))
        {
            return;
        }

        var scene = new Scene(game, name, index);
        var build = registered[index].Build;
        var building = Task.Run(() => build(scene));
        builtAhead[index] = (scene, building);
        game.TrackPendingWork(building);
    }

    /// <summary>Builds and activates a scene at once; for the host's first scene, before the first frame.</summary>
    /// <exception cref="InvalidOperationException">The scene's build failed; the current scene stays.</exception>
    public Scene LoadSceneImmediate(string name)
    {
        var operation = LoadSceneAsync(name);
        pending.Remove(operation);
        if (builtAhead.TryGetValue(operation.BuildIndex, out var ahead))
        {
            ((IAsyncResult)ahead.Building).AsyncWaitHandle.WaitOne();
        }

        Build(operation);
        if (operation.Scene is null)
        {
            throw new InvalidOperationException($"Scene '{name}' could not be built: {operation.Error?.Message}", operation.Error);
        }

        Activate(operation);
        return ActiveScene!;
    }

    /// <summary>
    /// Leaves the active scene with no successor, as the game's end does: its components are disabled and
    /// destroyed (so what they subscribed to is let go) and pending loads are dropped.
    /// </summary>
    public void UnloadActiveScene()
    {
        pending.Clear();
        builtAhead.Clear();
        var scene = ActiveScene;
        ActiveScene = null;
        scene?.Unload();
    }

    /// <summary>Advances pending loads; runs at the end of every frame.</summary>
    internal void Process()
    {
        if (pending.Count == 0)
        {
            return;
        }

        var operation = pending[0];
        if (operation.Scene is null)
        {
            // A scene still being built ahead is waited for over the frames, the active scene running meanwhile.
            if (builtAhead.TryGetValue(operation.BuildIndex, out var ahead) && !ahead.Building.IsCompleted)
            {
                return;
            }

            Build(operation);
            if (operation.Scene is null)
            {
                pending.RemoveAt(0);
            }

            return;
        }

        pending.RemoveAt(0);
        Activate(operation);
    }

    private void Build(SceneLoadOperation operation)
    {
        var ahead = builtAhead.Remove(operation.BuildIndex, out var found) ? found : default;
        var scene = ahead.Scene ?? new Scene(game, operation.SceneName, operation.BuildIndex);
        try
        {
            if (ahead.Building?.Exception is { } failure)
            {
                // A build ahead (finished by now) that failed is reported as a build here would be.
                ExceptionDispatchInfo.Throw(failure.InnerException ?? failure);
            }
            else if (ahead.Building is null)
            {
                registered[operation.BuildIndex].Build(scene);
            }

            operation.Scene = scene;
            operation.Progress = 0.9f;
        }
        catch (Exception exception)
        {
            game.ReportException(exception, $"building scene '{operation.SceneName}'");
            scene.Unload();
            operation.Fail(exception);
        }
    }

    private void Activate(SceneLoadOperation operation)
    {
        var previous = ActiveScene;
        previous?.Unload();
        ActiveScene = operation.Scene;
        ActiveScene!.GoLive();
        operation.Complete();
        SceneLoaded?.Invoke(ActiveScene);
    }
}

/// <summary>A scene load in progress; yield it from a resumable task to wait for it.</summary>
public sealed class SceneLoadOperation : CustomYieldInstruction
{
    internal SceneLoadOperation(string sceneName, int buildIndex)
    {
        SceneName = sceneName;
        BuildIndex = buildIndex;
    }

    public string SceneName { get; }

    public int BuildIndex { get; }

    /// <summary>From 0 to 1; 0.9 once the scene is built and waiting to replace the current one.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    public Exception? Error { get; private set; }

    public override bool KeepWaiting => !IsDone;

    internal Scene? Scene { get; set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }

    internal void Fail(Exception error)
    {
        Error = error;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

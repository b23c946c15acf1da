using System.Collections;

namespace PelkoSpin.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Passes through created (Awake) → enabled → started →
/// running (per-frame and fixed-step hooks) → disabled → destroyed.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    public Game Game => GameObject.Game;

    public Time Time => GameObject.Game.Time;

    /// <summary>Whether the per-frame hooks of this component run (while its object is active).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (gameObject is not null)
            {
                Game.Lifecycle.OnActivityChanged(this);
            }
        }
    }

    /// <summary>Enabled, on an object active in the hierarchy, created and not destroyed.</summary>
    public bool IsActiveAndEnabled => IsEnabledNow;

    public bool IsDestroyed { get; internal set; }

    internal bool IsAwake { get; set; }

    internal bool IsStarted { get; set; }

    /// <summary>Whether OnEnable was the last of OnEnable/OnDisable to run.</summary>
    internal bool IsEnabledNow { get; set; }

    internal bool StartQueued { get; set; }

    public T? GetComponent<T>()
        where T : class
        => GameObject.GetComponent<T>();

    /// <summary>
    /// A service this component cannot work without; call it when the component wakes, so a missing
    /// registration fails there, naming the component, rather than at first use.
    /// </summary>
    protected T Require<T>()
        where T : class
        => Game.Services.TryGet<T>()
           ?? throw new InvalidOperationException($"{GetType().Name} on '{GameObject.Name}' needs a {typeof(T).Name} service, and none is registered.");

    /// <summary>A service this component uses when it is there and does without otherwise.</summary>
    protected T? Optional<T>()
        where T : class
        => Game.Services.TryGet<T>();

    /// <summary>Starts a resumable task owned by this component. Its first step runs at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Game.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine is not null)
        {
            Game.Coroutines.Stop(coroutine);
        }
    }

    public void StopAllCoroutines() => Game.Coroutines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(Action action, float delay) => Game.Invokes.Add(this, action, delay, period: null);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    public void InvokeRepeating(Action action, float delay, float period)
    {
        if (period <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(period), "The period must be positive.");
        }

        Game.Invokes.Add(this, action, delay, period);
    }

    public void CancelInvoke() => Game.Invokes.Cancel(this, null);

    public void CancelInvoke(Action action) => Game.Invokes.Cancel(this, action);

    public bool IsInvoking() => Game.Invokes.IsInvoking(this, null);

    public bool IsInvoking(Action action) => Game.Invokes.IsInvoking(this, action);

    /// <summary>Removes this component from its object at the end of the frame.</summary>
    public void Destroy() => Game.Lifecycle.ScheduleDestroy(this);

    internal void Attach(GameObject owner)
    {
        if (gameObject is not null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{gameObject.Name}'.");
        }

        gameObject = owner;
    }

    internal void Run(Hook hook)
    {
        switch (hook)
        {
            case Hook.Awake: Awake(); break;
            case Hook.OnEnable: OnEnable(); break;
            case Hook.Start: Start(); break;
            case Hook.Update: Update(); break;
            case Hook.FixedUpdate: FixedUpdate(); break;
            case Hook.LateUpdate: LateUpdate(); break;
            case Hook.OnDisable: OnDisable(); break;
            case Hook.OnDestroy: OnDestroy(); break;
            case Hook.PauseOn: OnApplicationPause(true); break;
            case Hook.PauseOff: OnApplicationPause(false); break;
            case Hook.FocusOn: OnApplicationFocus(true); break;
            case Hook.FocusOff: OnApplicationFocus(false); break;
            default: throw new ArgumentOutOfRangeException(nameof(hook));
        }
    }

    /// <summary>Once, when the component first exists on an active object.</summary>
    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Once, before the first frame in which the component runs (after every Awake of its scene).</summary>
    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void FixedUpdate()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>The app went to the background (true) or came back (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    /// <summary>The app lost (false) or gained (true) focus.</summary>
    protected internal virtual void OnApplicationFocus(bool focused)
    {
    }

    /// <summary>A trigger collider of this object began to overlap <paramref name="other"/>.</summary>
    protected internal virtual void OnTriggerEnter2D(Collider2D other)
    {
    }

    /// <summary>A trigger collider of this object stopped overlapping <paramref name="other"/>.</summary>
    protected internal virtual void OnTriggerExit2D(Collider2D other)
    {
    }
}

internal enum Hook
{
    Awake,
    OnEnable,
    Start,
    Update,
    FixedUpdate,
    LateUpdate,
    OnDisable,
    OnDestroy,
    PauseOn,
    PauseOff,
    FocusOn,
    FocusOff,
}

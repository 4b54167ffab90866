using System.Collections;
using System.Numerics;

namespace PinQuest.Platform;

/// <summary>
/// Base of every component. The scene calls the lifecycle methods; override the ones you need.
/// Order: Awake (first activation in the hierarchy) → OnEnable (every activation) → Start (once, before
/// the first per-step or per-frame call) → FixedUpdate / Update / LateUpdate / OnGui → OnDisable → OnDestroy.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    public GameObject GameObject
    {
        get => _gameObject ?? throw new InvalidOperationException("component is not attached");
        internal set => _gameObject = value;
    }
    public bool IsAttached => _gameObject != null;
    public Scene Scene => GameObject.Scene;
    public GameTime Time => GameObject.Scene.Time;
    public Log Log => GameObject.Scene.Log;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    internal bool EnabledCalled; // OnEnable ran and OnDisable has not
    internal bool Destroyed;
    internal bool DestroyPending;
    internal long Sequence; // creation order, for deterministic iteration
    internal ComponentCallbacks Callbacks;

    private bool _enabled = true;
    /// <summary>A disabled component gets no per-frame, per-step or event calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject != null && !Destroyed) Scene.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, its object active in the hierarchy and not destroyed.</summary>
    public bool IsActiveAndEnabled => !Destroyed && _enabled && _gameObject is { ActiveInHierarchy: true };
    public bool IsAlive => !Destroyed && _gameObject is { Destroyed: false };

    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    public Vector2 Position { get => GameObject.Position; set => GameObject.Position = value; }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    // ---- lifecycle, called by the scene ----
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGui() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    // ---- events ----
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    /// <summary>The player pressed on a collider of this object (a world tap no UI element claimed).</summary>
    protected internal virtual void OnTap() { }
    protected internal virtual void OnAppPause(bool paused) { }
    protected internal virtual void OnAppQuit() { }

    /// <summary>A field-by-field copy, the start of every spawned component.</summary>
    internal Component ShallowCopy() => (Component)MemberwiseClone();

    /// <summary>Called on the copy right after a template or object was cloned, before it is created.</summary>
    protected internal virtual void OnCloned(Component original) { }

    // ---- scheduling by name, in game time ----

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds of game time. Use nameof(...) for the name.
    /// The handle cancels this one call alone.</summary>
    public ScheduledCall Invoke(string name, float delay, Action action) => Scene.Scheduler.Add(this, name, delay, -1, action);

    /// <summary>Runs <paramref name="action"/> first after <paramref name="delay"/>, then every <paramref name="rate"/> seconds.</summary>
    public ScheduledCall InvokeRepeating(string name, float delay, float rate, Action action) => Scene.Scheduler.Add(this, name, delay, rate, action);

    /// <summary>Cancels every pending call of that name on this component.</summary>
    public void CancelInvoke(string name) => Scene.Scheduler.Cancel(this, name);
    public void CancelInvoke() => Scene.Scheduler.CancelAll(this);
    public bool IsInvoking(string name) => Scene.Scheduler.IsPending(this, name);

    /// <summary>Starts a timed routine. Yield <see cref="Wait"/> values (or null for one frame). Stops when the object is deactivated or destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scene.Scheduler.StartRoutine(this, routine);
    public void StopRoutine(Routine routine) => routine.Stop();
    public void StopAllRoutines() => Scene.Scheduler.StopRoutines(this);

    public override string ToString() => $"{GetType().Name} on {(_gameObject?.Path ?? "(detached)")}";
}

/// <summary>Which per-frame callbacks a component type overrides, so the scene calls only those.</summary>
[Flags]
internal enum ComponentCallbacks
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    OnGui = 8,
}

using System.Collections;
using System.Numerics;
using System.Reflection;

namespace PinQuest.Platform;

/// <summary>
/// The live scene: the object tree, its templates, the clock, the scheduler, input and the systems.
/// <see cref="Frame"/> runs one frame in a fixed order:
/// input → fixed steps (FixedUpdate, world step, contact events) → taps → starts → Update →
/// scheduled calls and routines → LateUpdate → render world and UI → OnGui → destroy flush.
/// </summary>
public sealed partial class Scene
{
    public GameTime Time { get; } = new();
    public Scheduler Scheduler { get; }
    public Log Log { get; }
    public Input Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public ProjectSettings Settings { get; }
    public IPreferenceStore Store { get; set; }
    /// <summary>Extra services by type (audio, clock, ads...).</summary>
    public ServiceBag Services { get; } = new();
    /// <summary>Rebuilds the scene's contents on <see cref="Reload"/>; set by whoever loaded it.</summary>
    public Action<Scene>? Builder { get; set; }
    /// <summary>True when started with developer shortcuts enabled.</summary>
    public bool DevMode { get; set; }

    internal readonly List<GameObject> RootList = new();
    public IReadOnlyList<GameObject> Roots => RootList;
    private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);
    public IReadOnlyDictionary<string, GameObject> Templates => _templates;

    private readonly List<SceneSystem> _systems = new();
    private SceneSystem[] _systemArray = Array.Empty<SceneSystem>();
    private readonly List<Camera> _cameras = new();

    private readonly List<Component> _fixedUpdates = new();
    private readonly List<Component> _updates = new();
    private readonly List<Component> _lateUpdates = new();
    private readonly List<Component> _guis = new();
    private readonly List<Component> _startQueue = new();
    private readonly Stack<Component[]> _bufferPool = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private bool _listsDirty;
    private long _componentSeq;
    private bool _reloadRequested;
    private bool _quitDone;
    private bool _paused;

    public Scene(ProjectSettings? settings = null, IPreferenceStore? store = null, Log? log = null)
    {
        Settings = settings ?? new ProjectSettings();
        Store = store ?? new MemoryPreferenceStore();
        Log = log ?? new Log();
        Log.Clock = () => Time.Time;
        Scheduler = new Scheduler(Time);
        ApplyTimeSettings();
    }

    public void ApplyTimeSettings()
    {
        Time.FixedDeltaTime = Settings.FixedStep;
        Time.MaxStepsPerFrame = Settings.MaxStepsPerFrame;
        Time.MaxDeltaTime = Settings.MaxFrameDelta;
    }

    // ---------------- systems ----------------

    public T AddSystem<T>(T system) where T : SceneSystem
    {
        system.Scene = this;
        _systems.Add(system);
        // stable: systems of equal order keep the order they were added in
        _systemArray = _systems.OrderBy(static s => s.Order).ToArray();
        _systems.Clear();
        _systems.AddRange(_systemArray);
        return system;
    }

    public T? GetSystem<T>() where T : SceneSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public IReadOnlyList<SceneSystem> Systems => _systems;

    // ---------------- cameras ----------------

    internal void RegisterCamera(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    internal void UnregisterCamera(Camera c) => _cameras.Remove(c);

    /// <summary>The enabled camera with the highest depth, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras) if (c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth)) best = c;
            return best;
        }
    }

    /// <summary>The pointer in world space through the main camera (zero without a camera).</summary>
    public Vector2 PointerWorld => MainCamera?.ScreenToWorld(Input.PointerScreen) ?? Vector2.Zero;

    // ---------------- objects ----------------

    /// <summary>Creates a live, active object (at the root, or under <paramref name="parent"/>).</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        if (parent is { IsTemplate: true }) return CreateInTemplate(name, parent);
        var o = new GameObject(this, name);
        if (parent != null) parent.AttachChildRaw(o); else RootList.Add(o);
        RefreshActivation(o);
        return o;
    }

    /// <summary>Creates a stored template root, registered under <paramref name="resourcePath"/> when given.</summary>
    public GameObject CreateTemplate(string name, string? resourcePath = null)
    {
        var o = new GameObject(this, name) { IsTemplate = true };
        if (resourcePath != null) _templates[resourcePath] = o;
        return o;
    }

    /// <summary>Adds a child inside a template (never activated).</summary>
    public GameObject CreateInTemplate(string name, GameObject templateParent)
    {
        var o = new GameObject(this, name) { IsTemplate = true };
        templateParent.AttachChildRaw(o);
        return o;
    }

    public void RegisterTemplate(string resourcePath, GameObject template)
    {
        if (!template.IsTemplate) throw new InvalidOperationException($"'{template.Name}' is not a template");
        _templates[resourcePath] = template;
    }

    /// <summary>Loads a template by its resource path, or null.</summary>
    public GameObject? LoadTemplate(string resourcePath) => _templates.TryGetValue(resourcePath, out var t) ? t : null;

    /// <summary>Spawns a copy at a world position and rotation, at the root or under a parent.</summary>
    public GameObject Instantiate(GameObject original, Vector2 position, float rotation, GameObject? parent = null)
    {
        var copy = CloneTree(original);
        copy.SetActiveSelfRaw(original.ActiveSelf);
        if (parent != null) parent.AttachChildRaw(copy); else RootList.Add(copy);
        copy.SetPose(position, rotation);
        FinishClone(copy);
        return copy;
    }

    /// <summary>Spawns a copy placed by its own local placement, under <paramref name="parent"/> (or at the root).</summary>
    public GameObject Instantiate(GameObject original, GameObject? parent = null)
    {
        var copy = CloneTree(original);
        copy.SetActiveSelfRaw(original.ActiveSelf);
        if (parent != null) parent.AttachChildRaw(copy); else RootList.Add(copy);
        copy.MarkPoseDirty();
        FinishClone(copy);
        return copy;
    }

    private void FinishClone(GameObject copy)
    {
        copy.ActiveInHierarchy = false;
        RefreshActivation(copy);
    }

    /// <summary>Destroys an object and its descendants at the end of this frame.</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj == null || obj.Destroyed || obj.DestroyPending) return;
        if (obj.IsTemplate && obj.Parent == null)
        {
            foreach (var kv in _templates.Where(kv => kv.Value == obj).ToList()) _templates.Remove(kv.Key);
        }
        obj.DestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Destroys an object after a delay in game time.</summary>
    public void Destroy(GameObject obj, float delay)
    {
        if (delay <= 0) { Destroy(obj); return; }
        var holder = DelayHolder();
        holder.Invoke("Destroy", delay, () => { if (obj.IsAlive) Destroy(obj); });
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component? c)
    {
        if (c == null || c.Destroyed || c.DestroyPending) return;
        c.DestroyPending = true;
        _componentDestroyQueue.Add(c);
    }

    private DelayedWork? _delayHolder;
    private DelayedWork DelayHolder()
    {
        if (_delayHolder is { IsAlive: true }) return _delayHolder;
        var o = CreateObject("__delayed");
        o.KeepOnReload = true;
        _delayHolder = o.AddComponent<DelayedWork>();
        return _delayHolder;
    }

    private sealed class DelayedWork : Component { }

    // ---------------- search ----------------

    /// <summary>Finds an active object by name, or by a path from the root ("Canvas/GameWInPanel/BG").</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Trim('/').Split('/');
            foreach (var r in RootList)
            {
                if (!r.ActiveInHierarchy || r.DestroyPending || r.Name != parts[0]) continue;
                GameObject? cur = r;
                for (int i = 1; i < parts.Length && cur != null; i++)
                {
                    GameObject? next = null;
                    foreach (var c in cur.Children)
                        if (c.ActiveInHierarchy && !c.Destroyed && c.Name == parts[i]) { next = c; break; }
                    cur = next;
                }
                if (cur != null) return cur;
            }
            return null;
        }
        foreach (var r in RootList)
        {
            var f = FindByName(r, nameOrPath);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Finds an object by path or name whether it is active or not.</summary>
    public GameObject? FindIncludingInactive(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.Trim('/').Split('/', 2);
            foreach (var r in RootList)
            {
                if (r.Destroyed || r.Name != parts[0]) continue;
                var f = parts.Length == 1 ? r : r.FindChild(parts[1]);
                if (f != null) return f;
            }
            return null;
        }
        foreach (var r in RootList)
            foreach (var o in r.SelfAndDescendants())
                if (!o.Destroyed && o.Name == nameOrPath) return o;
        return null;
    }

    private static GameObject? FindByName(GameObject o, string name)
    {
        if (!o.ActiveInHierarchy || o.Destroyed) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Children)
        {
            var f = FindByName(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>First active object with the tag, in tree order.</summary>
    public GameObject? FindWithTag(string tag)
    {
        foreach (var r in RootList)
        {
            var f = FindTag(r, tag);
            if (f != null) return f;
        }
        return null;
    }

    private static GameObject? FindTag(GameObject o, string tag)
    {
        if (!o.ActiveInHierarchy || o.Destroyed) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.Children)
        {
            var f = FindTag(c, tag);
            if (f != null) return f;
        }
        return null;
    }

    public List<GameObject> FindAllWithTag(string tag)
    {
        var result = new List<GameObject>();
        foreach (var r in RootList) Walk(r);
        return result;
        void Walk(GameObject o)
        {
            if (!o.ActiveInHierarchy || o.Destroyed) return;
            if (o.Tag == tag) result.Add(o);
            foreach (var c in o.Children) Walk(c);
        }
    }

    /// <summary>Every active, enabled component of a type, in tree order.</summary>
    public List<T> FindComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var r in RootList) Walk(r);
        return result;
        void Walk(GameObject o)
        {
            if (!o.ActiveInHierarchy || o.Destroyed) return;
            foreach (var c in o.ComponentList) if (c is T t && c.IsActiveAndEnabled) result.Add(t);
            foreach (var ch in o.Children) Walk(ch);
        }
    }

    internal int RootIndexOf(GameObject o) => RootList.IndexOf(o);

    // ---------------- lifecycle ----------------

    private readonly List<GameObject> _walkBuffer = new();

    internal void RefreshActivation(GameObject obj)
    {
        bool now = obj.ActiveSelf && obj.ParentChainActive();
        if (now == obj.ActiveInHierarchy) return;
        var batch = new List<GameObject>();
        if (now)
        {
            MarkActive(obj, batch);
            foreach (var o in batch)
            {
                if (!o.ActiveInHierarchy || o.Destroyed) continue;
                var comps = o.ComponentList.ToArray();
                foreach (var c in comps)
                {
                    if (c.Destroyed || !o.ActiveInHierarchy) continue;
                    if (!c.Awoken) AwakeComponent(c);
                    if (c.Enabled && !c.EnabledCalled && o.ActiveInHierarchy && !c.Destroyed) EnableComponent(c);
                }
            }
        }
        else
        {
            MarkInactive(obj, batch);
            foreach (var o in batch)
            {
                Scheduler.StopRoutines(o);
                foreach (var c in o.ComponentList.ToArray())
                    if (c.EnabledCalled) { c.EnabledCalled = false; c.OnDisable(); }
            }
        }
    }

    private static void MarkActive(GameObject o, List<GameObject> batch)
    {
        if (o.ActiveInHierarchy || o.Destroyed) return;
        o.ActiveInHierarchy = true;
        batch.Add(o);
        foreach (var c in o.Children) if (c.ActiveSelf) MarkActive(c, batch);
    }

    private static void MarkInactive(GameObject o, List<GameObject> batch)
    {
        if (!o.ActiveInHierarchy) return;
        o.ActiveInHierarchy = false;
        batch.Add(o);
        foreach (var c in o.Children) MarkInactive(c, batch);
    }

    private void AwakeComponent(Component c)
    {
        c.Awoken = true;
        c.Sequence = _componentSeq++;
        c.Callbacks = CallbacksOf(c.GetType());
        if ((c.Callbacks & ComponentCallbacks.FixedUpdate) != 0) _fixedUpdates.Add(c);
        if ((c.Callbacks & ComponentCallbacks.Update) != 0) _updates.Add(c);
        if ((c.Callbacks & ComponentCallbacks.LateUpdate) != 0) _lateUpdates.Add(c);
        if ((c.Callbacks & ComponentCallbacks.OnGui) != 0) _guis.Add(c);
        c.Awake();
    }

    private void EnableComponent(Component c)
    {
        c.EnabledCalled = true;
        c.OnEnable();
        if (!c.Started && !c.StartQueued && c.EnabledCalled)
        {
            c.StartQueued = true;
            _startQueue.Add(c);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        var o = c.GameObject;
        if (!o.ActiveInHierarchy || o.IsTemplate) return;
        AwakeComponent(c);
        if (c.Enabled && o.ActiveInHierarchy && !c.Destroyed) EnableComponent(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.Awoken || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnabledCalled) EnableComponent(c);
        else if (!c.Enabled && c.EnabledCalled) { c.EnabledCalled = false; c.OnDisable(); }
    }

    internal void OnHierarchyChanged(GameObject o)
    {
        if (o.IsTemplate || o.Destroyed) return;
        RefreshActivation(o);
    }

    private void RunStarts()
    {
        // starts may create components that start in the same pass
        for (int guard = 0; guard < 16 && _startQueue.Count > 0; guard++)
        {
            var batch = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var c in batch)
            {
                c.StartQueued = false;
                if (c.Started || c.Destroyed) continue;
                if (!c.IsActiveAndEnabled) continue; // re-queued when enabled again
                c.Started = true;
                c.Start();
            }
        }
    }

    private static readonly Dictionary<Type, ComponentCallbacks> CallbackCache = new();

    private static ComponentCallbacks CallbacksOf(Type t)
    {
        lock (CallbackCache)
        {
            if (CallbackCache.TryGetValue(t, out var cb)) return cb;
            cb = ComponentCallbacks.None;
            if (Overrides(t, nameof(Component.FixedUpdate))) cb |= ComponentCallbacks.FixedUpdate;
            if (Overrides(t, nameof(Component.Update))) cb |= ComponentCallbacks.Update;
            if (Overrides(t, nameof(Component.LateUpdate))) cb |= ComponentCallbacks.LateUpdate;
            if (Overrides(t, nameof(Component.OnGui))) cb |= ComponentCallbacks.OnGui;
            CallbackCache[t] = cb;
            return cb;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    // ---------------- the frame ----------------

    /// <summary>Runs one frame of <paramref name="rawDelta"/> real seconds (capped; scaled by the time scale).</summary>
    public void Frame(float rawDelta)
    {
        int steps = Time.BeginFrame(rawDelta);
        Input.BeginFrame();
        foreach (var s in _systemArray) s.BeginFrame();
        RunStarts();

        for (int i = 0; i < steps; i++)
        {
            Time.InFixedStep = true;
            try
            {
                CallAll(_fixedUpdates, ComponentCallbacks.FixedUpdate);
                float dt = Time.FixedDeltaTime;
                foreach (var s in _systemArray) s.FixedStep(dt);
            }
            finally { Time.InFixedStep = false; }
            RunStarts();
        }

        foreach (var s in _systemArray) s.DeliverTaps();
        RunStarts();
        CallAll(_updates, ComponentCallbacks.Update);
        Scheduler.Run(Time.FrameCount);
        CallAll(_lateUpdates, ComponentCallbacks.LateUpdate);
        foreach (var s in _systemArray) s.Render();
        foreach (var s in _systemArray) s.RenderUi();
        CallAll(_guis, ComponentCallbacks.OnGui);
        foreach (var s in _systemArray) s.EndFrame();
        FlushDestroyed();
        if (_reloadRequested) DoReload();
    }

    /// <summary>Runs frames of a fixed delta until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) Frame(dt);
    }

    private void CallAll(List<Component> list, ComponentCallbacks which)
    {
        int n = list.Count;
        if (n == 0) return;
        // walk a copy: calls may add or remove components; nested frames (tests) rent their own buffer
        var buf = _bufferPool.Count > 0 ? _bufferPool.Pop() : new Component[Math.Max(64, n)];
        if (buf.Length < n) buf = new Component[Math.Max(n, buf.Length * 2)];
        list.CopyTo(buf, 0);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = buf[i];
                if (c.Destroyed || !c.Started || !c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
                switch (which)
                {
                    case ComponentCallbacks.FixedUpdate: c.FixedUpdate(); break;
                    case ComponentCallbacks.Update: c.Update(); break;
                    case ComponentCallbacks.LateUpdate: c.LateUpdate(); break;
                    case ComponentCallbacks.OnGui: c.OnGui(); break;
                }
            }
        }
        finally
        {
            Array.Clear(buf, 0, n);
            _bufferPool.Push(buf);
        }
    }

    /// <summary>Carries out every pending destroy now (the end-of-frame flush).</summary>
    public void FlushDestroyed()
    {
        for (int guard = 0; guard < 64 && (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0); guard++)
        {
            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            var objs = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objs) DestroyObjectNow(o);
        }
        if (_listsDirty)
        {
            _listsDirty = false;
            _fixedUpdates.RemoveAll(static c => c.Destroyed);
            _updates.RemoveAll(static c => c.Destroyed);
            _lateUpdates.RemoveAll(static c => c.Destroyed);
            _guis.RemoveAll(static c => c.Destroyed);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c.EnabledCalled) { c.EnabledCalled = false; c.OnDisable(); }
        if (c.Awoken) c.OnDestroy();
        c.Destroyed = true;
        Scheduler.OwnerDestroyed(c);
        if (c.IsAttached) c.GameObject.ComponentList.Remove(c);
        _listsDirty = true;
    }

    private void DestroyObjectNow(GameObject obj)
    {
        if (obj.Destroyed) return;
        if (obj.ActiveInHierarchy)
        {
            // deactivate first so OnDisable runs before OnDestroy, as for a hidden object
            obj.SetActiveSelfRaw(false);
            RefreshActivationForDestroy(obj);
        }
        var all = new List<GameObject>();
        obj.CollectPreOrder(all);
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var o = all[i];
            foreach (var c in o.ComponentList.ToArray())
            {
                if (c.Destroyed) continue;
                if (c.Awoken) c.OnDestroy();
                c.Destroyed = true;
                Scheduler.OwnerDestroyed(c);
            }
            o.Destroyed = true;
        }
        obj.DetachFromParentRaw();
        _listsDirty = true;
    }

    private void RefreshActivationForDestroy(GameObject obj)
    {
        var batch = new List<GameObject>();
        MarkInactive(obj, batch);
        foreach (var o in batch)
        {
            Scheduler.StopRoutines(o);
            foreach (var c in o.ComponentList.ToArray())
                if (c.EnabledCalled) { c.EnabledCalled = false; c.OnDisable(); }
        }
    }

    // ---------------- app lifecycle ----------------

    /// <summary>The app lost or regained the foreground (window minimised or unfocused).</summary>
    public void AppPause(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        ForEachAwokenComponent(c => c.OnAppPause(paused));
    }

    /// <summary>The app is closing. Runs the quitting callbacks once.</summary>
    public void AppQuit()
    {
        if (_quitDone) return;
        _quitDone = true;
        ForEachAwokenComponent(c => c.OnAppQuit());
    }

    public bool HasQuit => _quitDone;

    private void ForEachAwokenComponent(Action<Component> call)
    {
        var list = new List<Component>();
        foreach (var r in RootList.ToArray())
            foreach (var o in r.SelfAndDescendants())
                foreach (var c in o.ComponentList)
                    if (c.Awoken && !c.Destroyed && c.IsActiveAndEnabled) list.Add(c);
        list.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        foreach (var c in list) if (!c.Destroyed) call(c);
    }

    // ---------------- reload ----------------

    /// <summary>Reloads the scene at the end of this frame: everything but the objects kept on reload is destroyed and <see cref="Builder"/> runs again.</summary>
    public void Reload() => _reloadRequested = true;

    private void DoReload()
    {
        _reloadRequested = false;
        foreach (var r in RootList.ToArray()) if (!r.KeepOnReload) Destroy(r);
        FlushDestroyed();
        foreach (var kv in _templates.ToList()) if (!kv.Value.KeepOnReload) _templates.Remove(kv.Key);
        Builder?.Invoke(this);
    }

    // ---------------- cloning ----------------

    /// <summary>
    /// Spawns copies of several stored roots as live roots, sharing one reference map so references between them
    /// point at the copies; every copy is complete before the first one is activated.
    /// </summary>
    public IReadOnlyList<GameObject> InstantiateRoots(IReadOnlyList<GameObject> originals)
    {
        var objMap = new Dictionary<GameObject, GameObject>(ReferenceEqualityComparer.Instance);
        var compMap = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var copies = new List<GameObject>();
        foreach (var o in originals) copies.Add(CloneNode(o, null, objMap, compMap));
        foreach (var (orig, copy) in compMap) ComponentCloner.Remap(copy, objMap, compMap);
        foreach (var (orig, copy) in compMap) copy.OnCloned(orig);
        foreach (var c in copies) { RootList.Add(c); c.MarkPoseDirty(); }
        foreach (var c in copies) FinishClone(c);
        return copies;
    }

    private GameObject CloneTree(GameObject original)
    {
        var objMap = new Dictionary<GameObject, GameObject>(ReferenceEqualityComparer.Instance);
        var compMap = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var root = CloneNode(original, null, objMap, compMap);
        foreach (var (orig, copy) in compMap) ComponentCloner.Remap(copy, objMap, compMap);
        foreach (var (orig, copy) in compMap) copy.OnCloned(orig);
        return root;
    }

    private GameObject CloneNode(GameObject src, GameObject? parent, Dictionary<GameObject, GameObject> objMap, Dictionary<Component, Component> compMap)
    {
        var o = new GameObject(this, src.Name) { Tag = src.Tag, Layer = src.Layer };
        o.SetActiveSelfRaw(src.ActiveSelf);
        o.CopyLocalPose(src);
        objMap[src] = o;
        parent?.AttachChildRaw(o);
        foreach (var c in src.ComponentList)
        {
            if (c.Destroyed) continue;
            var cc = ComponentCloner.CloneRaw(c);
            cc.GameObject = o;
            o.ComponentList.Add(cc);
            compMap[c] = cc;
        }
        foreach (var ch in src.Children)
            if (!ch.Destroyed) CloneNode(ch, o, objMap, compMap);
        return o;
    }
}

/// <summary>Services by type, for what does not deserve a property of its own.</summary>
public sealed class ServiceBag
{
    private readonly Dictionary<Type, object> _items = new();
    public void Set<T>(T service) where T : class => _items[typeof(T)] = service;
    public T? Get<T>() where T : class => _items.TryGetValue(typeof(T), out var v) ? (T)v : null;
    public bool Has<T>() where T : class => _items.ContainsKey(typeof(T));
}

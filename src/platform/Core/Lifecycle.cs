namespace PinQuest.Platform;

/// <summary>
/// Thrown when code changes the scene in a way the lifecycle cannot carry out: starts or destroys that keep
/// asking for more of themselves without end. Nothing is silently left undone instead.
/// </summary>
public sealed class LifecycleException(string message) : InvalidOperationException(message);

/// <summary>
/// The component lifecycle of one scene: awake and enable on activation, the start queue, the per-step and
/// per-frame call lists, disable, and the destroy queues (now, at the end of the frame, or after a delay).
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// Passes a settling loop may take before it is taken for a cycle (each Start adding a component that starts,
    /// each OnDestroy destroying a new object). Real chains are a handful deep.
    /// </summary>
    internal const int MaxSettlePasses = 1000;

    private readonly Scene _scene;
    internal readonly List<Component> FixedUpdates = new();
    internal readonly List<Component> Updates = new();
    internal readonly List<Component> LateUpdates = new();
    internal readonly List<Component> Guis = new();
    private readonly List<Component> _startQueue = new();
    private readonly Stack<Component[]> _bufferPool = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly DeferredDestroys _deferred = new();
    private bool _listsDirty;
    private long _componentSeq;
    private bool _paused;

    public Lifecycle(Scene scene) => _scene = scene;

    public bool HasQuit { get; private set; }

    // ---------------- activation ----------------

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
        else Deactivate(obj, batch);
    }

    private void Deactivate(GameObject obj, List<GameObject> batch)
    {
        MarkInactive(obj, batch);
        foreach (var o in batch)
        {
            _scene.Scheduler.StopRoutines(o);
            foreach (var c in o.ComponentList.ToArray())
                if (c.EnabledCalled) { c.EnabledCalled = false; c.OnDisable(); }
        }
    }

    private static void MarkActive(GameObject o, List<GameObject> batch)
    {
        if (o.ActiveInHierarchy || o.Destroyed) return;
        o.EnsureCopied(); // a placeholder shown for the first time gets its contents before anything wakes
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
        c.Callbacks = ComponentTypeFacts.CallbacksOf(c.GetType());
        if ((c.Callbacks & ComponentCallbacks.FixedUpdate) != 0) FixedUpdates.Add(c);
        if ((c.Callbacks & ComponentCallbacks.Update) != 0) Updates.Add(c);
        if ((c.Callbacks & ComponentCallbacks.LateUpdate) != 0) LateUpdates.Add(c);
        if ((c.Callbacks & ComponentCallbacks.OnGui) != 0) Guis.Add(c);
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
        if (o.Destroyed)
            throw new LifecycleException($"{c.GetType().Name} was added to '{o.Path}' after it was destroyed");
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

    /// <summary>Starts every queued component; starts may queue more, which start in the same call.</summary>
    internal void RunStarts()
    {
        for (int pass = 0; _startQueue.Count > 0; pass++)
        {
            if (pass == MaxSettlePasses)
                throw new LifecycleException($"starts never settle: after {pass} passes {_startQueue[0]} still queues new components that start");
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

    // ---------------- per-step and per-frame calls ----------------

    internal void CallAll(List<Component> list, ComponentCallbacks which)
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

    // ---------------- destroying ----------------

    internal void Destroy(GameObject obj)
    {
        if (obj.Destroyed || obj.DestroyPending) return;
        if (obj.IsTemplate && obj.Parent == null) _scene.Tree.ForgetTemplate(obj);
        obj.DestroyPending = true;
        _destroyQueue.Add(obj);
        _scene.Physics.Leave(obj);
    }

    internal void Destroy(Component c)
    {
        if (c.Destroyed || c.DestroyPending) return;
        c.DestroyPending = true;
        _componentDestroyQueue.Add(c);
        _scene.Physics.Leave(c);
    }

    /// <summary>Destroys <paramref name="obj"/> once <paramref name="delay"/> seconds of game time have passed.</summary>
    internal void DestroyAfter(GameObject obj, float delay) => _deferred.Add(obj, _scene.Time.Time + delay);

    /// <summary>Queues the delayed destroys that are due (they happen at the end of the frame, as any destroy).</summary>
    internal void RunDeferredDestroys()
    {
        double now = _scene.Time.Time;
        while (_deferred.TryTakeDue(now, out var obj))
            if (obj.IsAlive) Destroy(obj);
    }

    /// <summary>Delayed destroys still waiting.</summary>
    internal int DeferredCount => _deferred.Count;

    /// <summary>Carries out every pending destroy; destroys asked for meanwhile (by OnDestroy) happen in the same call.</summary>
    internal void FlushDestroyed()
    {
        for (int pass = 0; _destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0; pass++)
        {
            if (pass == MaxSettlePasses)
            {
                var next = _destroyQueue.Count > 0 ? $"'{_destroyQueue[0].Path}'" : _componentDestroyQueue[0].ToString();
                throw new LifecycleException($"destroys never settle: after {pass} passes OnDestroy still destroys more ({next})");
            }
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
            FixedUpdates.RemoveAll(static c => c.Destroyed);
            Updates.RemoveAll(static c => c.Destroyed);
            LateUpdates.RemoveAll(static c => c.Destroyed);
            Guis.RemoveAll(static c => c.Destroyed);
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        if (c.EnabledCalled) { c.EnabledCalled = false; c.OnDisable(); }
        if (c.Awoken) c.OnDestroy();
        c.Destroyed = true;
        _scene.Scheduler.OwnerDestroyed(c);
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
            Deactivate(obj, new List<GameObject>());
        }
        var all = new List<GameObject>();
        // OnDestroy may hang new objects or components under what is being destroyed: they go with it
        for (int pass = 0; ; pass++)
        {
            if (pass == MaxSettlePasses)
                throw new LifecycleException($"destroying '{obj.Path}' never ends: OnDestroy keeps adding objects under it");
            all.Clear();
            obj.CollectPreOrder(all);
            bool any = false;
            for (int i = all.Count - 1; i >= 0; i--)
            {
                var o = all[i];
                if (o.Destroyed && o.ComponentList.TrueForAll(static c => c.Destroyed)) continue;
                any = true;
                foreach (var c in o.ComponentList.ToArray())
                {
                    if (c.Destroyed) continue;
                    if (c.Awoken) c.OnDestroy();
                    c.Destroyed = true;
                    _scene.Scheduler.OwnerDestroyed(c);
                }
                o.Destroyed = true;
            }
            if (!any) break;
        }
        obj.DetachFromParentRaw();
        _listsDirty = true;
    }

    // ---------------- the app ----------------

    internal void AppPause(bool paused)
    {
        if (_paused == paused) return;
        _paused = paused;
        ForEachAwokenComponent(c => c.OnAppPause(paused));
    }

    internal void AppQuit()
    {
        if (HasQuit) return;
        HasQuit = true;
        ForEachAwokenComponent(c => c.OnAppQuit());
    }

    private void ForEachAwokenComponent(Action<Component> call)
    {
        var list = new List<Component>();
        var objects = new List<GameObject>();
        // a raw walk: placeholders not yet shown hold nothing awake and stay unfilled
        foreach (var r in _scene.Tree.Roots.ToArray()) r.CollectPreOrder(objects);
        foreach (var o in objects)
            foreach (var c in o.ComponentList)
                if (c.Awoken && !c.Destroyed && c.IsActiveAndEnabled) list.Add(c);
        list.Sort(static (a, b) => a.Sequence.CompareTo(b.Sequence));
        foreach (var c in list) if (!c.Destroyed) call(c);
    }
}

/// <summary>Objects to destroy at a game time, earliest first (ties in the order asked).</summary>
internal sealed class DeferredDestroys
{
    private readonly PriorityQueue<GameObject, (double Due, long Seq)> _queue = new();
    private long _seq;

    public int Count => _queue.Count;

    public void Add(GameObject obj, double due) => _queue.Enqueue(obj, (due, _seq++));

    public bool TryTakeDue(double now, out GameObject obj)
    {
        if (_queue.TryPeek(out obj!, out var key) && key.Due <= now + 1e-9)
        {
            _queue.Dequeue();
            return true;
        }
        obj = null!;
        return false;
    }
}

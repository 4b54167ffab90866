using System.Numerics;

namespace PinQuest.Platform;

/// <summary>
/// A node of the scene tree: name, tag, layer, active flag, 2D transform, ordered children and components.
/// Rotation is in degrees, counter-clockwise, y up.
/// </summary>
public sealed class GameObject
{
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    private int _layer;
    /// <summary>Layer index (0..31). Physics reads it at the next step.</summary>
    public int Layer
    {
        get => _layer;
        set { if (_layer != value) { _layer = value; LayerVersion++; } }
    }
    internal int LayerVersion;

    public Scene Scene { get; }
    public GameObject? Parent { get; private set; }
    private readonly List<GameObject> _children = new();
    public IReadOnlyList<GameObject> Children { get { EnsureCopied(); return _children; } }
    public int ChildCount { get { EnsureCopied(); return _children.Count; } }
    /// <summary>The children as they are now, without filling a placeholder.</summary>
    internal List<GameObject> RawChildren => _children;
    internal readonly List<Component> ComponentList = new();
    public IReadOnlyList<Component> Components { get { EnsureCopied(); return ComponentList; } }

    /// <summary>
    /// Set on a placeholder of a spawn whose hidden children are copied later: the stored object it is to be a copy
    /// of, and the spawn's reference map. Cleared once it is filled (when first shown or looked into).
    /// </summary>
    internal GameObject? DeferredOriginal;
    internal CloneMap? DeferredMap;

    /// <summary>Fills this object from its original when it is still a placeholder.</summary>
    internal void EnsureCopied()
    {
        if (DeferredOriginal != null && !Destroyed) Scene.Tree.CopyDeferred(this);
    }

    /// <summary>True for stored templates: never part of the live tree, never activated.</summary>
    public bool IsTemplate { get; internal set; }
    /// <summary>Survives a scene reload.</summary>
    public bool KeepOnReload { get; set; }

    private bool _activeSelf = true;
    public bool ActiveSelf => _activeSelf;
    /// <summary>Active itself and every ancestor active, inside the live scene.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    internal bool Destroyed;
    internal bool DestroyPending;
    /// <summary>False once the object has been destroyed (at the end of the frame it was destroyed in).</summary>
    public bool IsAlive => !Destroyed;
    /// <summary>Destroy was asked for and will happen at the end of this frame.</summary>
    public bool IsDestroying => DestroyPending || Destroyed;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public override string ToString() => Path;

    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    // ---- hierarchy ----

    public GameObject GetChild(int index)
    {
        EnsureCopied();
        return _children[index];
    }

    public int SiblingIndex
    {
        get => Parent != null ? Parent._children.IndexOf(this) : Scene.RootIndexOf(this);
        set
        {
            var list = Parent != null ? Parent._children : Scene.RootList;
            int cur = list.IndexOf(this);
            if (cur < 0) return;
            list.RemoveAt(cur);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    /// <summary>Finds a descendant by a relative path ("BG/Upper/Coin"), inactive ones included.</summary>
    public GameObject? FindChild(string path)
    {
        GameObject? cur = this;
        foreach (var part in path.Split('/'))
        {
            if (cur == null) return null;
            cur.EnsureCopied();
            GameObject? next = null;
            foreach (var c in cur._children)
                if (!c.Destroyed && c.Name == part) { next = c; break; }
            cur = next;
        }
        return cur;
    }

    /// <summary>Moves this object under another parent (null: the scene root).</summary>
    public void SetParent(GameObject? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        if (parent != null && (parent == this || parent.IsDescendantOf(this)))
            throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant");
        if (parent != null && parent.Scene != Scene) throw new InvalidOperationException("objects of different scenes");
        Vector2 wp = Position; float wr = Rotation; Vector2 ws = LossyScale;
        parent?.EnsureCopied(); // a placeholder gets its own children first, so the order stays the original's
        if (Parent != null) Parent._children.Remove(this); else Scene.RootList.Remove(this);
        Parent = parent;
        if (parent != null) parent._children.Add(this);
        else if (!IsTemplate) Scene.RootList.Add(this);
        if (keepWorldPose)
        {
            Position = wp; Rotation = wr;
            var ps = parent?.LossyScale ?? Vector2.One;
            LocalScale = new Vector2(ps.X == 0 ? ws.X : ws.X / ps.X, ps.Y == 0 ? ws.Y : ws.Y / ps.Y);
        }
        MarkPoseDirty();
        Scene.OnHierarchyChanged(this);
    }

    internal void AttachChildRaw(GameObject child)
    {
        child.Parent = this;
        _children.Add(child);
    }

    internal void DetachFromParentRaw()
    {
        if (Parent != null) Parent._children.Remove(this); else Scene.RootList.Remove(this);
        Parent = null;
    }

    public bool IsDescendantOf(GameObject other)
    {
        for (var p = Parent; p != null; p = p.Parent) if (p == other) return true;
        return false;
    }

    /// <summary>Pre-order walk of this object and its descendants.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        EnsureCopied();
        yield return this;
        foreach (var c in _children.ToArray())
            foreach (var d in c.SelfAndDescendants()) yield return d;
    }

    internal void CollectPreOrder(List<GameObject> into)
    {
        into.Add(this);
        for (int i = 0; i < _children.Count; i++) _children[i].CollectPreOrder(into);
    }

    // ---- activation ----

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        if (IsTemplate || Destroyed) return;
        Scene.RefreshActivation(this);
    }

    internal bool ParentChainActive()
    {
        if (IsTemplate || Destroyed) return false;
        return Parent == null || Parent.ActiveInHierarchy;
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        if (c.IsAttached) throw new InvalidOperationException("component already attached");
        EnsureCopied();
        c.GameObject = this;
        ComponentList.Add(c);
        Scene.OnComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        EnsureCopied();
        foreach (var c in ComponentList) if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        EnsureCopied();
        var r = new List<T>();
        foreach (var c in ComponentList) if (!c.Destroyed && c is T t) r.Add(t);
        return r;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        foreach (var ch in _children)
        {
            if (!includeInactive && !ch._activeSelf) continue;
            var r = ch.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        Collect(this);
        return r;
        void Collect(GameObject o)
        {
            if (!includeInactive && !o._activeSelf) return;
            o.EnsureCopied();
            foreach (var c in o.ComponentList) if (!c.Destroyed && c is T t) r.Add(t);
            foreach (var ch in o._children) Collect(ch);
        }
    }

    // ---- transform ----

    private Vector2 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;

    private bool _worldDirty = true;
    private Vector2 _worldPosition;
    private float _worldRotation;
    private Vector2 _worldScale;

    /// <summary>Bumped whenever the world pose of this object changes (its own or an ancestor's transform).</summary>
    public int PoseVersion { get; private set; }

    /// <summary>The world pose is worked out: reading it writes nothing, so threads may read it together.</summary>
    internal bool WorldPoseCurrent => !_worldDirty;

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkPoseDirty(); }
    }

    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; MarkPoseDirty(); }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkPoseDirty(); }
    }

    public Vector2 Position
    {
        get { UpdateWorld(); return _worldPosition; }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public float Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            if (Parent == null) { LocalRotation = value; return; }
            var ps = Parent.LossyScale;
            float sign = ps.X * ps.Y < 0 ? -1 : 1;
            LocalRotation = (value - Parent.Rotation) * sign;
        }
    }

    /// <summary>World scale, ignoring skew from rotated non-uniformly scaled parents.</summary>
    public Vector2 LossyScale
    {
        get { UpdateWorld(); return _worldScale; }
    }

    /// <summary>Sets position and rotation in world space together.</summary>
    public void SetPose(Vector2 position, float rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    internal void MarkPoseDirty()
    {
        // descendants must see the change too
        _worldDirty = true;
        PoseVersion++;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkPoseDirty();
    }

    private void UpdateWorld()
    {
        if (!_worldDirty) return;
        if (Parent == null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            var ps = Parent.LossyScale;
            float sign = ps.X * ps.Y < 0 ? -1 : 1;
            _worldPosition = Parent.TransformPoint(_localPosition);
            _worldRotation = Parent.Rotation + _localRotation * sign;
            _worldScale = ps * _localScale;
        }
        _worldDirty = false;
    }

    public Vector2 TransformPoint(Vector2 local)
    {
        UpdateWorld();
        return _worldPosition + Rotate(local * _worldScale, _worldRotation);
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        UpdateWorld();
        var p = Rotate(world - _worldPosition, -_worldRotation);
        return new Vector2(_worldScale.X == 0 ? 0 : p.X / _worldScale.X, _worldScale.Y == 0 ? 0 : p.Y / _worldScale.Y);
    }

    public Vector2 TransformDirection(Vector2 local) { UpdateWorld(); return Rotate(local, _worldRotation); }

    /// <summary>Local x axis in world space.</summary>
    public Vector2 Right => TransformDirection(Vector2.UnitX);
    public Vector2 Up => TransformDirection(Vector2.UnitY);

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0) return v;
        float r = degrees * (MathF.PI / 180f);
        float c = MathF.Cos(r), s = MathF.Sin(r);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    internal void CopyLocalPose(GameObject from)
    {
        _localPosition = from._localPosition;
        _localRotation = from._localRotation;
        _localScale = from._localScale;
        MarkPoseDirty();
    }

    internal void SetActiveSelfRaw(bool v) => _activeSelf = v;
}

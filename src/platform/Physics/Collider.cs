using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace PinQuest.Platform;

/// <summary>
/// Base of every collider. A collider joins the body of the nearest ancestor (itself included) with a
/// <see cref="Rigidbody"/>; without one it is static, and when code or a tween moves its object it moves as a
/// kinematic body so it pushes what it touches. A disabled collider takes part in nothing.
/// Shape fields take effect at the next physics step; assign a new array to change points.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private bool _tapOnly;
    private PhysicsMaterial? _material;
    private Vector2 _offset;

    /// <summary>A trigger senses overlaps and blocks nothing.</summary>
    [Field]
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; TriggerChanged = true; ShapeChanged(); }
    }

    /// <summary>
    /// Only there to be tapped: the point test under the finger finds it, nothing else does. It touches nothing, senses
    /// nothing, weighs nothing and stays out of rays and overlaps, so a generous grip around a drawn handle changes no
    /// physics.
    /// </summary>
    [Field]
    public bool TapOnly
    {
        get => _tapOnly;
        set { if (_tapOnly == value) return; _tapOnly = value; TriggerChanged = true; ShapeChanged(); }
    }

    /// <summary>Takes no part in contacts: a trigger or a tap-only collider.</summary>
    internal bool Senses => _isTrigger || _tapOnly;

    /// <summary>Friction and bounciness; null means <see cref="PhysicsMaterial.Default"/>. Swappable at run time.</summary>
    [Field]
    public PhysicsMaterial? Material
    {
        get => _material;
        set { if (ReferenceEquals(_material, value)) return; _material = value; if (Host != null) World?.MaterialChanged(this); }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    [Field]
    public Vector2 Offset { get => _offset; set { if (_offset == value) return; _offset = value; ShapeChanged(); } }

    /// <summary>The body this collider belongs to (null while static or not simulated).</summary>
    public Rigidbody? AttachedRigidbody
    {
        get { World?.EnsureStructure(); return Host?.Rigidbody ?? Fluid?.Rigidbody; }
    }

    // ---- engine side ----
    internal PhysBody? Host;
    /// <summary>The liquid body this circle is the collider of (then it has no engine host).</summary>
    internal FluidBody? Fluid;
    internal List<Fixture> Fixtures = new();
    internal int Id;
    internal int IdAge;
    internal bool Queued;
    internal bool NeedsRebuild;
    internal bool TriggerChanged;
    internal int BuiltLayerVersion = -1;
    internal int ChildPoseVersion = -1;
    internal Vector2 RelPosition, RelScale;
    internal float RelRotation;
    internal bool InManualList;
    internal ListenerCache Listeners = new();
    /// <summary>The listener mask as of this step's start.</summary>
    internal int ListenMask = -1;
    internal List<ContactPair> Pairs = new();

    internal PhysicsMaterial EffectiveMaterial => _material ?? PhysicsMaterial.Default;

    /// <summary>Its object is being destroyed: it is out of the world from the next step, before the end of the frame.</summary>
    internal bool Leaving;

    internal bool IsLive => EnabledCalled && !Destroyed && !Leaving && IsAttached && GameObject.ActiveInHierarchy;

    private PhysicsWorld? World => IsAttached && GameObject.ActiveInHierarchy && !GameObject.IsTemplate ? Scene.Physics : null;

    /// <summary>Subclasses call this when a shape field changes.</summary>
    protected void ShapeChanged()
    {
        NeedsRebuild = true;
        if (Host != null) World?.ColliderChanged(this);
    }

    /// <summary>Adds this collider's shapes in the body's local frame.</summary>
    internal abstract void BuildShapes(in ShapeFrame frame, List<Shape> into);

    protected internal override void OnEnable() => Scene.Physics.ColliderChanged(this);
    protected internal override void OnDisable() => Scene.Physics.ColliderChanged(this);

    protected internal override void OnCloned(Component original)
    {
        Host = null;
        Fluid = null;
        Fixtures = new List<Fixture>();
        Pairs = new List<ContactPair>();
        Id = 0;
        Queued = NeedsRebuild = TriggerChanged = InManualList = Leaving = false;
        BuiltLayerVersion = ChildPoseVersion = -1;
        Listeners = new ListenerCache(); // a copy must not share the original's cache
        ListenMask = -1;
    }
}

/// <summary>Which contact callbacks the components around a collider override, refreshed when their lists change.
/// Held in the collider itself: it is read for every contact event, and one object fewer to reach is time saved.</summary>
internal struct ListenerCache
{
    public const int CollisionEnter = 1, CollisionStay = 2, TriggerEnter = 4, TriggerExit = 8;
    private int _countA, _countB;
    private Component? _lastA, _lastB;
    private GameObject? _objB;
    private int _mask;
    // which places of each list hold a component that hears collisions begin and stay (the first 32 places)
    private uint _enterA, _stayA, _enterB, _stayB;

    public ListenerCache() => _countA = _countB = -1;

    public void Reset() { _countA = _countB = -1; _lastA = _lastB = null; _objB = null; _mask = 0; _enterA = _stayA = _enterB = _stayB = 0; }

    /// <summary>
    /// The places in the collider's own list (or, with <paramref name="owner"/>, the body's object's list) of the
    /// components that hear <paramref name="want"/>, as of the last <see cref="Get"/>; with how long the list was
    /// and its last component then, so a caller can tell whether the list still is as it was.
    /// </summary>
    public readonly uint Places(bool owner, int want, out int count, out Component? last)
    {
        count = owner ? _countB : _countA;
        last = owner ? _lastB : _lastA;
        return want == CollisionEnter ? (owner ? _enterB : _enterA) : (owner ? _stayB : _stayA);
    }

    public int Get(GameObject a, GameObject? b)
    {
        var la = a.ComponentList;
        var lb = b?.ComponentList;
        if (la.Count == _countA && (la.Count == 0 || la[^1] == _lastA) && b == _objB
            && (lb == null || (lb.Count == _countB && (lb.Count == 0 || lb[^1] == _lastB))))
            return _mask;
        _countA = la.Count; _lastA = la.Count > 0 ? la[^1] : null;
        _objB = b; _countB = lb?.Count ?? -1; _lastB = lb is { Count: > 0 } ? lb[^1] : null;
        int m = 0;
        _enterA = _stayA = _enterB = _stayB = 0;
        for (int i = 0; i < la.Count; i++) m |= Place(MaskOf(la[i].GetType()), i, ref _enterA, ref _stayA);
        if (lb != null) for (int i = 0; i < lb.Count; i++) m |= Place(MaskOf(lb[i].GetType()), i, ref _enterB, ref _stayB);
        _mask = m;
        return m;
    }

    private static int Place(int mask, int i, ref uint enter, ref uint stay)
    {
        // past the first 32 places every component is asked, listener or not
        uint bit = i < 32 ? 1u << i : 0;
        if ((mask & CollisionEnter) != 0) enter |= bit;
        if ((mask & CollisionStay) != 0) stay |= bit;
        return mask;
    }

    // which events a type overrides never changes: worked out once per type for the process
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> Cache = new();

    private static int MaskOf(Type t) => Cache.GetOrAdd(t, static t =>
    {
        int m = 0;
        if (Overrides(t, nameof(Component.OnCollisionEnter), typeof(Collision))) m |= CollisionEnter;
        if (Overrides(t, nameof(Component.OnCollisionStay), typeof(Collision))) m |= CollisionStay;
        if (Overrides(t, nameof(Component.OnTriggerEnter), typeof(Collider))) m |= TriggerEnter;
        if (Overrides(t, nameof(Component.OnTriggerExit), typeof(Collider))) m |= TriggerExit;
        return m;
    });

    private static bool Overrides(Type t, string name, Type arg)
    {
        var mi = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, new[] { arg });
        return mi != null && mi.DeclaringType != typeof(Component);
    }
}

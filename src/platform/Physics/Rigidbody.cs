using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ABodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Vector2 = System.Numerics.Vector2;

namespace PinQuest.Platform;

public enum BodyType { Dynamic, Kinematic, Static }

/// <summary>
/// Makes its object a simulated body. Colliders on the object and on descendants without a body of their own
/// join it. Angles and angular speeds are in degrees. Settings apply at once; velocity reads the live body.
/// Removing the component leaves the object where it is; its colliders then act as static ones.
/// </summary>
[ContentComponent]
public sealed class Rigidbody : Component
{
    internal PhysBody? Phys;
    /// <summary>Set while the liquid solver moves this body instead of the engine.</summary>
    internal FluidBody? Fluid;
    /// <summary>Once out of the liquid (its shape no longer fits), it stays an engine body.</summary>
    internal bool LeftLiquid;
    internal nkast.Aether.Physics2D.Dynamics.Body? PendingBody;
    internal bool Queued;

    private BodyType _bodyType = BodyType.Dynamic;
    private float _mass = 1f;
    private float _linearDamping;
    private float _angularDamping = 0.05f;
    private float _gravityScale = 1f;
    private Vector2 _velocity;
    private float _angularVelocity;
    private bool _freezeX, _freezeY, _freezeRotation, _isBullet;
    internal Vector2 PendingForce, PendingImpulse;
    internal float PendingTorque;

    [Field]
    public BodyType BodyType
    {
        get => _bodyType;
        set { if (_bodyType == value) return; _bodyType = value; World?.BodyTypeChanged(this); }
    }

    /// <summary>Total mass; the colliders' density is set so their areas add up to it.</summary>
    [Field]
    public float Mass
    {
        get => _mass;
        set { _mass = value > 0 && float.IsFinite(value) ? value : 1f; if (Phys != null) World?.MassChanged(Phys); }
    }

    [Field] public float LinearDamping { get => _linearDamping; set { _linearDamping = Finite(value, 0); if (Phys != null) Phys.Body.LinearDamping = _linearDamping; } }
    [Field] public float AngularDamping { get => _angularDamping; set { _angularDamping = Finite(value, 0.05f); if (Phys != null) Phys.Body.AngularDamping = _angularDamping; } }

    private static float Finite(float v, float fallback) => float.IsFinite(v) && v >= 0 ? v : fallback;

    /// <summary>Multiplies the project gravity for this body (0: floats, 1: normal).</summary>
    [Field]
    public float GravityScale
    {
        get => _gravityScale;
        set { _gravityScale = float.IsFinite(value) ? value : 1f; if (Phys != null) Phys.Body.IgnoreGravity = _gravityScale != 1f; }
    }

    [Field]
    public Vector2 Velocity
    {
        get => Fluid != null ? Fluid.Velocity : Phys == null ? _velocity : Phys.SweepRestore ? Phys.RestoreVelocity.ToNumerics() : Phys.Body.LinearVelocity.ToNumerics();
        set
        {
            _velocity = value;
            if (Fluid != null) { Fluid.Velocity = value; return; }
            if (Phys == null) return;
            if (Phys.SweepRestore) Phys.RestoreVelocity = value.ToAether();
            Phys.Body.LinearVelocity = value.ToAether();
            if (value != Vector2.Zero) Phys.Body.Awake = true;
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    [Field]
    public float AngularVelocity
    {
        get => Fluid != null ? 0 : Phys == null ? _angularVelocity : (Phys.SweepRestore ? Phys.RestoreAngular : Phys.Body.AngularVelocity) * AetherConvert.Rad2Deg;
        set
        {
            _angularVelocity = value;
            if (Phys == null) return;
            if (Phys.SweepRestore) Phys.RestoreAngular = value * AetherConvert.Deg2Rad;
            Phys.Body.AngularVelocity = value * AetherConvert.Deg2Rad;
            if (value != 0) Phys.Body.Awake = true;
        }
    }

    /// <summary>Holds the x position where it is when set (or where code last put the object); y and rotation stay free.</summary>
    [Field] public bool FreezePositionX { get => _freezeX; set { if (_freezeX == value) return; _freezeX = value; Phys?.CaptureFrozen(); Fluid?.CaptureFrozen(); } }
    [Field] public bool FreezePositionY { get => _freezeY; set { if (_freezeY == value) return; _freezeY = value; Phys?.CaptureFrozen(); Fluid?.CaptureFrozen(); } }
    [Field] public bool FreezeRotation { get => _freezeRotation; set { _freezeRotation = value; if (Phys != null) Phys.Body.FixedRotation = value; } }

    /// <summary>Continuous collision against other moving bodies (fast small objects).</summary>
    [Field] public bool IsBullet { get => _isBullet; set { _isBullet = value; if (Phys != null) Phys.Body.IsBullet = value; } }

    /// <summary>Liquid never sleeps.</summary>
    public bool IsSleeping => Phys != null && !Phys.Body.Awake;
    public bool IsSimulated => Phys != null || Fluid != null;

    public void WakeUp() { if (Phys != null) Phys.Body.Awake = true; }
    public void Sleep() { if (Phys != null) Phys.Body.Awake = false; }

    /// <summary>A force in newtons applied over the next physics step. Forces on kinematic and static bodies are ignored.</summary>
    public void AddForce(Vector2 force)
    {
        if (Fluid != null) { if (_bodyType == BodyType.Dynamic) Fluid.AddForce(force); }
        else if (Phys == null) PendingForce += force;
        else if (_bodyType == BodyType.Dynamic) Phys.Body.ApplyForce(force.ToAether());
    }

    public void AddTorque(float torque)
    {
        if (Fluid != null) return;
        if (Phys == null) PendingTorque += torque;
        else if (_bodyType == BodyType.Dynamic) Phys.Body.ApplyTorque(torque);
    }

    /// <summary>An instant change of momentum (velocity changes by impulse / mass at once).</summary>
    public void AddImpulse(Vector2 impulse)
    {
        World?.EnsureStructure();
        if (Fluid != null) { if (_bodyType == BodyType.Dynamic) Fluid.AddImpulse(impulse); }
        else if (Phys == null) PendingImpulse += impulse;
        else if (_bodyType == BodyType.Dynamic) Phys.Body.ApplyLinearImpulse(impulse.ToAether());
    }

    private PhysicsWorld? World => IsAttached && GameObject.ActiveInHierarchy && !GameObject.IsTemplate ? Scene.Physics : null;

    /// <summary>Its object is being destroyed: its body is out of the world from the next step.</summary>
    internal bool Leaving;

    internal bool IsLive => EnabledCalled && !Destroyed && !Leaving && IsAttached && GameObject.ActiveInHierarchy;

    protected internal override void OnEnable() => Scene.Physics.RigidbodyChanged(this);
    protected internal override void OnDisable() => Scene.Physics.RigidbodyChanged(this);

    protected internal override void OnCloned(Component original)
    {
        var o = (Rigidbody)original;
        Phys = null;
        Fluid = null;
        LeftLiquid = false;
        PendingBody = null;
        Queued = Leaving = false;
        _velocity = o.Velocity;
        _angularVelocity = o.AngularVelocity;
    }

    /// <summary>Writes the stored settings into a freshly created engine body.</summary>
    internal void ApplyTo(nkast.Aether.Physics2D.Dynamics.Body b)
    {
        b.BodyType = ToAether(_bodyType);
        b.LinearDamping = _linearDamping;
        b.AngularDamping = _angularDamping;
        b.IgnoreGravity = _gravityScale != 1f;
        b.FixedRotation = _freezeRotation;
        b.IsBullet = _isBullet;
        if (_bodyType != BodyType.Static)
        {
            b.LinearVelocity = _velocity.ToAether();
            b.AngularVelocity = _angularVelocity * AetherConvert.Deg2Rad;
        }
    }

    /// <summary>The velocity kept while the body is not in the world.</summary>
    internal Vector2 StoredVelocity => _velocity;

    internal void KeepMotion(Vector2 velocity, float angular) { _velocity = velocity; _angularVelocity = angular; }

    internal void FlushPending()
    {
        if (Phys == null || _bodyType != BodyType.Dynamic) return;
        var b = Phys.Body;
        if (PendingImpulse != Vector2.Zero) { b.ApplyLinearImpulse(PendingImpulse.ToAether()); PendingImpulse = Vector2.Zero; }
        if (PendingForce != Vector2.Zero) { b.ApplyForce(PendingForce.ToAether()); PendingForce = Vector2.Zero; }
        if (PendingTorque != 0) { b.ApplyTorque(PendingTorque); PendingTorque = 0; }
    }

    internal static ABodyType ToAether(BodyType t) => t switch
    {
        BodyType.Kinematic => ABodyType.Kinematic,
        BodyType.Static => ABodyType.Static,
        _ => ABodyType.Dynamic,
    };
}

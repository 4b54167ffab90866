using Vector2 = System.Numerics.Vector2;

namespace PinQuest.Platform;

/// <summary>
/// A pin joint between this object's <see cref="Rigidbody"/> and <see cref="ConnectedBody"/>, or a fixed world
/// point when no connected body is given. <see cref="Anchor"/> is in this object's local space;
/// <see cref="ConnectedAnchor"/> in the connected object's local space (a world point without a connected body).
/// When the connected body is destroyed the joint holds to the world where it is, until the joint is removed
/// (see <see cref="ConnectedBodyLost"/> and <see cref="PhysicsWorld.RemoveLostJoints"/>).
/// </summary>
[ContentComponent]
public sealed class HingeJoint : Component
{
    private Rigidbody? _connectedBody;
    private Vector2 _anchor, _connectedAnchor;
    private bool _autoConfigure = true;
    private bool _enableCollision;

    internal nkast.Aether.Physics2D.Dynamics.Joints.RevoluteJoint? Joint;
    internal PhysBody? BodyA, BodyB;
    internal bool Queued;

    /// <summary>The other body; null when none was set or when it has been destroyed.</summary>
    [Field]
    public Rigidbody? ConnectedBody
    {
        get => _connectedBody is { IsAlive: true } ? _connectedBody : null;
        set { if (ReferenceEquals(_connectedBody, value)) return; _connectedBody = value; Changed(); }
    }

    /// <summary>True when a connected body was set and has since been destroyed.</summary>
    public bool ConnectedBodyLost => _connectedBody != null && !_connectedBody.IsAlive;

    [Field] public Vector2 Anchor { get => _anchor; set { _anchor = value; Changed(); } }
    [Field] public Vector2 ConnectedAnchor { get => _connectedAnchor; set { _connectedAnchor = value; Changed(); } }
    /// <summary>When set, the connected anchor is computed at build time so the two anchors meet where they are.</summary>
    [Field] public bool AutoConfigureConnectedAnchor { get => _autoConfigure; set { _autoConfigure = value; Changed(); } }
    /// <summary>Whether the two joined bodies collide with each other.</summary>
    [Field] public bool EnableCollision { get => _enableCollision; set { _enableCollision = value; Changed(); } }

    /// <summary>True while the joint acts in the world.</summary>
    public bool IsActive
    {
        get
        {
            if (IsAttached && GameObject.ActiveInHierarchy && !GameObject.IsTemplate) Scene.Physics.EnsureStructure();
            return Joint != null;
        }
    }

    internal Rigidbody? RawConnected => _connectedBody;
    internal void SetComputedConnectedAnchor(Vector2 v) => _connectedAnchor = v;

    internal bool IsLive => EnabledCalled && !Destroyed && IsAttached && GameObject.ActiveInHierarchy;

    private void Changed()
    {
        if (IsAttached && GameObject.ActiveInHierarchy && !GameObject.IsTemplate && EnabledCalled) Scene.Physics.JointChanged(this);
    }

    protected internal override void OnEnable() => Scene.Physics.JointChanged(this);
    protected internal override void OnDisable() => Scene.Physics.JointChanged(this);

    protected internal override void OnCloned(Component original)
    {
        Joint = null;
        BodyA = BodyB = null;
        Queued = false;
    }
}

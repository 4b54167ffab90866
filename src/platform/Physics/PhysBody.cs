using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace PinQuest.Platform;

/// <summary>One engine body: of an object with a <see cref="Rigidbody"/>, or the implicit static body of an object
/// whose colliders have no body above them.</summary>
internal sealed class PhysBody
{
    public Body Body = null!;
    public GameObject Owner = null!;
    public Rigidbody? Rigidbody;
    public readonly List<Collider> Colliders = new();
    public readonly List<HingeJoint> Joints = new();
    /// <summary>Owner's pose version after our last write or read; anything else means code moved it.</summary>
    public int PoseVersion;
    public Vector2 BuiltScale;
    public int ChildColliders;
    public bool MassDirty;
    public bool Removed;
    public bool Swept;
    public bool SweepRestore;
    public AVec RestoreVelocity;
    public float RestoreAngular;
    public AVec FrozenPosition;
    public AVec LastPosition;
    public float LastRotation;
    /// <summary>The pose before the engine's last step (for the liquid), valid in step <see cref="PrevStep"/>.</summary>
    public Pose2 PrevPose;
    public int PrevStep = -1;

    public bool IsImplicit => Rigidbody == null;

    public void CaptureFrozen() => FrozenPosition = Body.Position;
}

/// <summary>Two colliders touching (or overlapping, for triggers), however many engine contacts make it up.</summary>
internal sealed class ContactPair
{
    public Collider A = null!, B = null!;
    public GameObject? OwnerA, OwnerB;
    public long Key;
    public int Count;
    public bool Trigger;
    public bool Manual;
    public int ManualSeen;
    /// <summary>Step in which the pair lost its contacts through a rebuild; it ends unless they come back in that step.</summary>
    public int Limbo = -1;
    public Contact? Contact;
    public bool Alive;
    public int StayStep;
    public int AdoptStamp;
}

internal enum PhysicsEventKind : byte { TriggerEnter, TriggerExit, CollisionEnter, CollisionStay }

internal struct PhysicsEvent
{
    public PhysicsEventKind Kind;
    public Collider A, B;
    public GameObject? OwnerA, OwnerB;
    /// <summary>Velocity of B relative to A.</summary>
    public Vector2 RelativeVelocity;
    /// <summary>From A towards B.</summary>
    public Vector2 Normal;
    public Vector2 P0, P1;
    public int Points;
}

/// <summary>The nearest collider a ray met.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    public GameObject GameObject => Collider.GameObject;
}

using System.Numerics;

namespace PinQuest.Platform;

/// <summary>
/// One solid contact as seen from one side: the other collider, its object and the relative velocity.
/// The physics layer reuses these objects: read them inside the callback, do not keep them.
/// </summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>This side's collider (the one whose object is being told).</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;
    /// <summary>The other side's body, or null for a static collider.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    /// <summary>Velocity of the other body relative to this one. At contact begin it is measured before the solver
    /// resolved the impact; on later steps it is the current one.</summary>
    public Vector2 RelativeVelocity { get; internal set; }
    public Vector2[] ContactPoints { get; internal set; } = Array.Empty<Vector2>();
    /// <summary>Unit normal pointing from this collider towards the other one.</summary>
    public Vector2 Normal { get; internal set; }

    internal void Clear()
    {
        Collider = ThisCollider = null!;
        ContactPoints = Array.Empty<Vector2>();
    }

    internal readonly Vector2[] One = new Vector2[1];
    internal readonly Vector2[] Two = new Vector2[2];
}

using System.Numerics;

namespace PinQuest.Platform;

/// <summary>One solid contact as seen from one side: the other collider, its object and the relative velocity at the begin.</summary>
public sealed class Collision
{
    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;
    /// <summary>Velocity of the other body relative to this one, measured before the solver resolved the impact.</summary>
    public Vector2 RelativeVelocity { get; internal set; }
    public Vector2[] ContactPoints { get; internal set; } = Array.Empty<Vector2>();
    public Vector2 Normal { get; internal set; }
}

namespace PinQuest.Platform;

/// <summary>Surface of a collider. Immutable: swap the whole material on the collider to change it at run time.</summary>
public sealed record PhysicsMaterial
{
    public float Friction { get; init; } = 0.4f;
    /// <summary>0 = no bounce, 1 = keeps all its speed.</summary>
    public float Bounciness { get; init; }

    public static readonly PhysicsMaterial Default = new();
}

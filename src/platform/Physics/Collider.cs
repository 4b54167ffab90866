namespace PinQuest.Platform;

/// <summary>Base of every collider. The physics layer fills in shapes, bodies and queries.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger senses overlaps and blocks nothing.</summary>
    public bool IsTrigger;
}

namespace PinQuest.Platform;

public sealed partial class Scene
{
    private PhysicsWorld? _physics;

    /// <summary>The scene's physics world, created on first use.</summary>
    public PhysicsWorld Physics => _physics ??= AddSystem(new PhysicsWorld());
}

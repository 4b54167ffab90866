namespace PinQuest.Platform;

/// <summary>
/// A service that takes part in the frame (input, physics, UI, rendering, audio). Systems run in ascending
/// <see cref="Order"/> within each phase. Every hook runs on the main thread.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; internal set; } = null!;
    /// <summary>Position within each phase; lower runs first.</summary>
    public virtual int Order => 0;

    /// <summary>Phase 1: read input; the UI claims presses here.</summary>
    public virtual void BeginFrame() { }
    /// <summary>Phase 2, once per fixed step after the components' FixedUpdate: step the world, deliver its events.</summary>
    public virtual void FixedStep(float dt) { }
    /// <summary>Phase 3, before per-frame calls: world taps on colliders.</summary>
    public virtual void DeliverTaps() { }
    /// <summary>Phase 5: draw the world, then the UI.</summary>
    public virtual void Render() { }
    public virtual void RenderUi() { }
    /// <summary>After the GUI pass, before destroyed objects are flushed.</summary>
    public virtual void EndFrame() { }
    /// <summary>The scene is being torn down for a reload or exit.</summary>
    public virtual void Shutdown() { }
}

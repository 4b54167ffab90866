namespace PinQuest.Platform;

/// <summary>
/// The order of one frame, and the systems that take part in it:
/// input → fixed steps (FixedUpdate, world step, contact events) → taps → starts → Update →
/// scheduled calls, routines and delayed destroys → LateUpdate → render world and UI → OnGui → destroy flush.
/// Starts run before each phase that calls components, so a component made in one phase starts before the next.
/// </summary>
internal sealed class FrameScript
{
    private readonly Scene _scene;
    private readonly Lifecycle _life;
    private readonly List<SceneSystem> _systems = new();
    private SceneSystem[] _ordered = Array.Empty<SceneSystem>();

    public FrameScript(Scene scene, Lifecycle life)
    {
        _scene = scene;
        _life = life;
    }

    public IReadOnlyList<SceneSystem> Systems => _ordered;

    public T Add<T>(T system) where T : SceneSystem
    {
        if (system.Scene != null && system.Scene != _scene) throw new InvalidOperationException($"{system.GetType().Name} already belongs to another scene");
        system.Scene = _scene;
        _systems.Add(system);
        // stable: systems of equal order keep the order they were added in
        _ordered = _systems.OrderBy(static s => s.Order).ToArray();
        return system;
    }

    public T? Get<T>() where T : SceneSystem
    {
        foreach (var s in _ordered) if (s is T t) return t;
        return null;
    }

    public void Run(float rawDelta)
    {
        var time = _scene.Time;
        int steps = time.BeginFrame(rawDelta);
        _scene.Input.BeginFrame();
        foreach (var s in _ordered) s.BeginFrame();
        _life.RunStarts();

        for (int i = 0; i < steps; i++)
        {
            time.InFixedStep = true;
            try
            {
                _life.CallAll(_life.FixedUpdates, ComponentCallbacks.FixedUpdate);
                float dt = time.FixedDeltaTime;
                foreach (var s in _ordered) s.FixedStep(dt);
            }
            finally { time.InFixedStep = false; }
            _life.RunStarts();
        }

        foreach (var s in _ordered) s.DeliverTaps();
        _life.RunStarts();
        _life.CallAll(_life.Updates, ComponentCallbacks.Update);
        _scene.Scheduler.Run(time.FrameCount);
        _life.RunDeferredDestroys();
        _life.CallAll(_life.LateUpdates, ComponentCallbacks.LateUpdate);
        foreach (var s in _ordered) s.Render();
        foreach (var s in _ordered) s.RenderUi();
        _life.CallAll(_life.Guis, ComponentCallbacks.OnGui);
        foreach (var s in _ordered) s.EndFrame();
        _life.FlushDestroyed();
    }

    /// <summary>Every system, last joined first, is told the scene is going away.</summary>
    public void Shutdown()
    {
        for (int i = _ordered.Length - 1; i >= 0; i--) _ordered[i].Shutdown();
    }
}

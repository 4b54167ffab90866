using System.Numerics;
using PinQuest.Platform.Content;
using PinQuest.Platform.Graphics;

namespace PinQuest.Platform;

/// <summary>
/// A live scene, put together once when it is made: the <see cref="Context"/> (time, input, store, clock,
/// physics, audio, ads, the component registry...), the object tree, the component lifecycle, and the frame
/// script that runs one frame in a fixed order (see <see cref="Frame"/>). The members here are the doors game
/// code uses; the work happens in those parts.
/// </summary>
public sealed class Scene : IDisposable
{
    public SceneContext Context { get; }
    internal ObjectTree Tree { get; }
    internal Lifecycle Lifecycle { get; }
    private readonly FrameScript _frame;
    private bool _reloadRequested;
    private bool _disposed;

    public Scene(ProjectSettings? settings = null, IPreferenceStore? store = null, Log? log = null)
        : this(new SceneOptions { Settings = settings, Store = store, Log = log }) { }

    public Scene(SceneOptions options)
    {
        Context = new SceneContext(options);
        DevMode = options.DevMode;
        Tree = new ObjectTree(this);
        Lifecycle = new Lifecycle(this);
        _frame = new FrameScript(this, Lifecycle);
        foreach (var s in Context.Systems) _frame.Add(s);
    }

    // ---------------- the context ----------------

    public GameTime Time => Context.Time;
    public Scheduler Scheduler => Context.Scheduler;
    public Log Log => Context.Log;
    public Input Input => Context.Input;
    public ScreenInfo Screen => Context.Screen;
    public ProjectSettings Settings => Context.Settings;
    public IPreferenceStore Store => Context.Store;
    /// <summary>"Now": the tamper-resistant clock unless the host gave another.</summary>
    public IClock Clock => Context.Clock;
    public PhysicsWorld Physics => Context.Physics;
    public AudioSystem Audio => Context.Audio;
    public AdsService Ads => Context.Ads;
    public ComponentRegistry Components => Context.Components;
    /// <summary>The rendering quality level in force.</summary>
    public Quality Quality => Context.Quality;
    /// <summary>The named vector sprites (empty until <see cref="Presentation.Attach"/> reads the art folder).</summary>
    public SpriteLibrary Sprites => Context.Sprites;

    /// <summary>True when started with developer shortcuts enabled.</summary>
    public bool DevMode { get; set; }
    /// <summary>Rebuilds the scene's contents on <see cref="Reload"/>; set by whoever loaded it.</summary>
    public Action<Scene>? Builder { get; set; }

    /// <summary>Renderers shown now (enabled on active objects), in no particular order.</summary>
    public IReadOnlyCollection<Renderer> ShownRenderers => Context.Shown.Renderers;
    internal HashSet<Renderer> RendererList => Context.Shown.Renderers;
    internal HashSet<Canvas> CanvasList => Context.Shown.Canvases;
    internal void RegisterCamera(Camera c) => Context.Shown.Add(c);
    internal void UnregisterCamera(Camera c) => Context.Shown.Remove(c);
    /// <summary>The enabled camera with the highest depth, or null.</summary>
    public Camera? MainCamera => Context.Shown.MainCamera;
    /// <summary>The pointer in world space through the main camera (zero without a camera).</summary>
    public Vector2 PointerWorld => MainCamera?.ScreenToWorld(Input.PointerScreen) ?? Vector2.Zero;

    // ---------------- systems ----------------

    /// <summary>Adds a system that takes part in the frame (the host's UI and renderer).</summary>
    public T AddSystem<T>(T system) where T : SceneSystem => _frame.Add(system);
    public T? GetSystem<T>() where T : SceneSystem => _frame.Get<T>();
    public IReadOnlyList<SceneSystem> Systems => _frame.Systems;

    // ---------------- objects ----------------

    public IReadOnlyList<GameObject> Roots => Tree.Roots;
    public IReadOnlyDictionary<string, GameObject> Templates => Tree.Templates;

    /// <summary>Creates a live, active object (at the root, or under <paramref name="parent"/>).</summary>
    public GameObject CreateObject(string name, GameObject? parent = null) => Tree.Create(name, parent);
    /// <summary>Creates a stored template root, registered under <paramref name="resourcePath"/> when given.</summary>
    public GameObject CreateTemplate(string name, string? resourcePath = null) => Tree.CreateTemplate(name, resourcePath);
    /// <summary>Adds a child inside a template (never activated).</summary>
    public GameObject CreateInTemplate(string name, GameObject templateParent) => Tree.CreateInTemplate(name, templateParent);
    public void RegisterTemplate(string resourcePath, GameObject template) => Tree.RegisterTemplate(resourcePath, template);
    /// <summary>Loads a template by its resource path, or null.</summary>
    public GameObject? LoadTemplate(string resourcePath) => Tree.LoadTemplate(resourcePath);

    /// <summary>Spawns a copy at a world position and rotation, at the root or under a parent.</summary>
    public GameObject Instantiate(GameObject original, Vector2 position, float rotation, GameObject? parent = null) =>
        Tree.Spawn(original, parent, position, rotation);

    /// <summary>
    /// As <see cref="Instantiate(GameObject, Vector2, float, GameObject?)"/>, but each direct child stored hidden is
    /// copied only when it is first shown, or looked into. The children are all there at once, with their names,
    /// order and active flags, so counting and choosing them works as on a full copy; a collection of which only
    /// one child is ever shown costs only that child.
    /// </summary>
    public GameObject InstantiateLazily(GameObject original, Vector2 position, float rotation, GameObject? parent = null) =>
        Tree.Spawn(original, parent, position, rotation, hiddenChildrenLater: true);

    /// <summary>Spawns a copy placed by its own local placement, under <paramref name="parent"/> (or at the root).</summary>
    public GameObject Instantiate(GameObject original, GameObject? parent = null) => Tree.Spawn(original, parent, null, 0);

    /// <summary>
    /// Spawns copies of several stored roots as live roots, sharing one reference map so references between them
    /// point at the copies; every copy is complete before the first one is activated.
    /// </summary>
    public IReadOnlyList<GameObject> InstantiateRoots(IReadOnlyList<GameObject> originals) => Tree.SpawnRoots(originals, null);

    /// <summary>
    /// As <see cref="InstantiateRoots(IReadOnlyList{GameObject})"/>, with some stored objects already live (kept over
    /// a reload): references to them, and to their descendants and components, go to the live ones instead of new copies.
    /// </summary>
    internal IReadOnlyList<GameObject> InstantiateRoots(IReadOnlyList<GameObject> originals, IReadOnlyList<(GameObject Stored, GameObject Live)> alreadyLive) =>
        Tree.SpawnRoots(originals, alreadyLive.Count == 0 ? null : alreadyLive);

    /// <summary>Copies a stored object into template storage (under <paramref name="parent"/> when given); references inside the tree point at the copy.</summary>
    internal GameObject CloneStored(GameObject original, GameObject? parent) => Tree.CopyStored(original, parent);

    /// <summary>Destroys an object and its descendants at the end of this frame.</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj != null) Lifecycle.Destroy(obj);
    }

    /// <summary>Destroys an object once <paramref name="delay"/> seconds of game time have passed (then at the end of that frame).</summary>
    public void Destroy(GameObject obj, float delay)
    {
        if (delay <= 0) Destroy(obj);
        else Lifecycle.DestroyAfter(obj, delay);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Destroy(Component? c)
    {
        if (c != null) Lifecycle.Destroy(c);
    }

    /// <summary>Carries out every pending destroy now (the end-of-frame flush).</summary>
    public void FlushDestroyed() => Lifecycle.FlushDestroyed();

    // ---------------- search ----------------
    // The searches of shown objects pass over what is being destroyed (it goes at the end of the frame).

    /// <summary>Finds an active object by name, or by a path from the root ("Canvas/GameWInPanel/BG").</summary>
    public GameObject? Find(string nameOrPath) => Tree.Find(nameOrPath);
    /// <summary>Finds an object by path or name whether it is active or not.</summary>
    public GameObject? FindIncludingInactive(string nameOrPath) => Tree.FindIncludingInactive(nameOrPath);
    /// <summary>First active object with the tag, in tree order.</summary>
    public GameObject? FindWithTag(string tag) => Tree.FindWithTag(tag);
    public List<GameObject> FindAllWithTag(string tag) => Tree.FindAllWithTag(tag);
    /// <summary>Every active, enabled component of a type, in tree order.</summary>
    public List<T> FindComponents<T>() where T : class => Tree.FindComponents<T>();

    internal int RootIndexOf(GameObject o) => Tree.Roots.IndexOf(o);
    internal List<GameObject> RootList => Tree.Roots;

    // ---------------- lifecycle hooks from objects and components ----------------

    internal void RefreshActivation(GameObject obj) => Lifecycle.RefreshActivation(obj);
    internal void OnComponentAdded(Component c) => Lifecycle.OnComponentAdded(c);
    internal void OnComponentEnabledChanged(Component c) => Lifecycle.OnComponentEnabledChanged(c);
    internal void OnHierarchyChanged(GameObject o) => Lifecycle.OnHierarchyChanged(o);

    // ---------------- the frame ----------------

    /// <summary>
    /// Runs one frame of <paramref name="rawDelta"/> real seconds (capped; scaled by the time scale), in this order:
    /// input → fixed steps (FixedUpdate, world step, contact events) → taps → starts → Update → scheduled calls,
    /// routines and delayed destroys → LateUpdate → render world and UI → OnGui → destroy flush; then a reload
    /// when one was asked for.
    /// </summary>
    public void Frame(float rawDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _frame.Run(rawDelta);
        if (_reloadRequested) DoReload();
    }

    /// <summary>Runs frames of a fixed delta until <paramref name="seconds"/> of real time have passed.</summary>
    public void Run(float seconds, float dt = 1f / 60f)
    {
        int n = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < n; i++) Frame(dt);
    }

    // ---------------- app lifecycle ----------------

    /// <summary>The app lost or regained the foreground (window minimised or unfocused).</summary>
    public void AppPause(bool paused) => Lifecycle.AppPause(paused);
    /// <summary>The app is closing. Runs the quitting callbacks once.</summary>
    public void AppQuit() => Lifecycle.AppQuit();
    public bool HasQuit => Lifecycle.HasQuit;

    /// <summary>Reloads the scene at the end of this frame: everything but the objects kept on reload is destroyed and <see cref="Builder"/> runs again.</summary>
    public void Reload() => _reloadRequested = true;

    private void DoReload()
    {
        _reloadRequested = false;
        foreach (var r in Tree.Roots.ToArray()) if (!r.KeepOnReload) Destroy(r);
        FlushDestroyed();
        Tree.ForgetTemplatesForReload();
        Builder?.Invoke(this);
    }

    /// <summary>
    /// Tears the scene down: every object is destroyed (disable and destroy callbacks run, so managers forget
    /// themselves), then every system shuts down (the clock writes its last value, the audio device closes).
    /// </summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var r in Tree.Roots.ToArray()) Destroy(r);
        FlushDestroyed();
        _frame.Shutdown();
    }
}

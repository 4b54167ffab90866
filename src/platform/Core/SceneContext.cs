using PinQuest.Platform.Audio;
using PinQuest.Platform.Content;
using PinQuest.Platform.Graphics;

namespace PinQuest.Platform;

/// <summary>What the host decides when it makes a scene; whatever is left out gets the headless default.</summary>
public sealed class SceneOptions
{
    public ProjectSettings? Settings { get; init; }
    /// <summary>Default: an empty in-memory store.</summary>
    public IPreferenceStore? Store { get; init; }
    public Log? Log { get; init; }
    /// <summary>"Now". Default: the tamper-resistant clock, anchored in <see cref="DataDir"/> (in memory without one).</summary>
    public IClock? Clock { get; init; }
    /// <summary>The player's data folder, where the clock keeps its anchor.</summary>
    public string? DataDir { get; init; }
    /// <summary>Try the audio device. Without it, or when it does not open, a silent backend records every play.</summary>
    public bool OpenAudioDevice { get; init; }
    /// <summary>Plays through this backend instead (tests that listen like a device would).</summary>
    public IAudioBackend? AudioBackend { get; init; }
    /// <summary>A window is open: the ads are drawn in it.</summary>
    public bool Windowed { get; init; }
    /// <summary>The component types content may name. Default: the platform's own.</summary>
    public ComponentRegistry? Components { get; init; }
    public bool DevMode { get; init; }
}

/// <summary>
/// The services one scene runs on, made once together with the scene and never swapped: game time and the
/// scheduler, input and the screen, settings, the store and the log, "now", physics, audio, ads, the component
/// types content may name, rendering quality and the sprites. Nothing here is created on first use.
/// </summary>
public sealed class SceneContext
{
    public GameTime Time { get; } = new();
    public Scheduler Scheduler { get; }
    public Log Log { get; }
    public Input Input { get; } = new();
    public ScreenInfo Screen { get; } = new();
    public ProjectSettings Settings { get; }
    public IPreferenceStore Store { get; }
    /// <summary>"Now" as the player's local time (the tamper-resistant clock unless the host gave another).</summary>
    public IClock Clock { get; }
    public PhysicsWorld Physics { get; }
    public AudioSystem Audio { get; }
    public AdsService Ads { get; }
    /// <summary>What the UI shows over or docked among the canvases: the ads.</summary>
    public UI.IUiOverlay UiOverlay { get; }
    public ComponentRegistry Components { get; }
    public Quality Quality { get; }
    public SpriteLibrary Sprites { get; }

    /// <summary>Renderers, canvases and cameras shown now (enabled on active objects).</summary>
    internal ShownSet Shown { get; } = new();

    /// <summary>The systems the context made, in the order they join the frame.</summary>
    internal IReadOnlyList<SceneSystem> Systems { get; }

    internal SceneContext(SceneOptions o)
    {
        Settings = o.Settings ?? new ProjectSettings();
        Store = o.Store ?? new MemoryPreferenceStore();
        Log = o.Log ?? new Log();
        Log.Clock = () => Time.Time;
        Time.FixedDeltaTime = Settings.FixedStep;
        Time.MaxStepsPerFrame = Settings.MaxStepsPerFrame;
        Time.MaxDeltaTime = Settings.MaxFrameDelta;
        Scheduler = new Scheduler(Time);
        Components = o.Components ?? ComponentRegistry.Platform;
        Quality = new Quality(Settings);
        Sprites = new SpriteLibrary(Log);

        var systems = new List<SceneSystem>();
        Physics = new PhysicsWorld();
        systems.Add(Physics);
        Audio = AudioServices.Create(Log, o.OpenAudioDevice, o.AudioBackend, o.DataDir);
        systems.Add(Audio);
        Ads = new AdsService { Windowed = o.Windowed };
        systems.Add(Ads);
        UiOverlay = new AdsOverlay(Ads);
        if (o.Clock != null) Clock = o.Clock;
        else
        {
            var clock = o.DataDir != null
                ? TamperResistantClock.ForDataFolder(o.DataDir, Log)
                : new TamperResistantClock(null, () => DateTime.UtcNow, TamperResistantClock.SystemMonotonic, TamperResistantClock.SystemBootId, Log);
            Clock = clock;
            systems.Add(new ClockKeeper(clock));
        }
        Systems = systems;
    }

    /// <summary>Writes the clock's last value when the scene shuts down.</summary>
    private sealed class ClockKeeper(TamperResistantClock clock) : SceneSystem
    {
        public override void Shutdown() => clock.Flush();
    }
}

/// <summary>What is shown now: enabled renderers, canvases and cameras on active objects.</summary>
internal sealed class ShownSet
{
    public HashSet<Renderer> Renderers { get; } = new();
    public HashSet<Canvas> Canvases { get; } = new();
    private readonly List<Camera> _cameras = new();

    public void Add(Camera c) { if (!_cameras.Contains(c)) _cameras.Add(c); }
    public void Remove(Camera c) => _cameras.Remove(c);

    /// <summary>The enabled camera with the highest depth, or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? best = null;
            foreach (var c in _cameras) if (c.IsActiveAndEnabled && (best == null || c.Depth > best.Depth)) best = c;
            return best;
        }
    }
}

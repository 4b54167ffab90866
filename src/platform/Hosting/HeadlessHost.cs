using System.Numerics;
using PinQuest.Platform.Graphics;

namespace PinQuest.Platform.Hosting;

/// <summary>
/// Runs a scene without a window: fixed frame delta, scripted pointer and keys, nothing drawn. Every test of the
/// game drives the scene through this host. Pointer helpers take world points (through the main camera),
/// window pixels (…Screen) or "@Path" names; each returns the host so steps chain:
/// <c>host.Tap("@Play").Seconds(1).Key("Escape")</c>.
/// </summary>
public sealed class HeadlessHost : HostLoop
{
    public const float DefaultFrameDelta = 1f / 60f;

    private readonly List<string> _screenshots = new();

    /// <summary>Hosts a scene built in code. The screen is <paramref name="width"/>×<paramref name="height"/> pixels.</summary>
    public HeadlessHost(Scene scene, float frameDelta = DefaultFrameDelta, int width = 540, int height = 960)
    {
        if (!(frameDelta > 0)) throw new ArgumentOutOfRangeException(nameof(frameDelta), "the frame delta must be above 0");
        Scene = scene;
        FrameDelta = frameDelta;
        scene.Screen.Width = width;
        scene.Screen.Height = height;
    }

    /// <summary>
    /// Builds the scene in code with <paramref name="build"/> (also used again when the scene reloads).
    /// The store defaults to an empty in-memory one.
    /// </summary>
    public static HeadlessHost Build(Action<Scene> build, ProjectSettings? settings = null, IPreferenceStore? store = null,
        float frameDelta = DefaultFrameDelta, int width = 540, int height = 960)
    {
        var scene = new Scene(settings, store ?? new MemoryPreferenceStore());
        var host = new HeadlessHost(scene, frameDelta, width, height);
        scene.Builder = build;
        build(scene);
        return host;
    }

    /// <summary>Loads the scene of a content folder (or <paramref name="sceneFile"/> in it) with the headless UI and silent audio.</summary>
    public static HeadlessHost FromContent(string contentDir, string? sceneFile = null, IPreferenceStore? store = null,
        float frameDelta = DefaultFrameDelta, int width = 540, int height = 960, bool devMode = false, Log? log = null,
        string? dataDir = null, Content.ComponentRegistry? components = null, Func<Content.ContentProject, Action<Scene>>? builder = null)
    {
        var scene = GameScene.Create(contentDir, sceneFile, store ?? new MemoryPreferenceStore(), log ?? new Log(), width, height, window: false, devMode, dataDir, components, builder);
        return new HeadlessHost(scene, frameDelta, width, height);
    }

    public override Scene Scene { get; }
    public override bool Headless => true;
    /// <summary>Real seconds each frame lasts (scaled by the scene's time scale as usual).</summary>
    public float FrameDelta { get; set; }

    public Log Log => Scene.Log;
    public IReadOnlyList<LogLine> LogLines => Scene.Log.Lines;
    public Input Input => Scene.Input;
    public GameTime Time => Scene.Time;

    /// <summary>Screenshot paths asked for, in order (nothing is written headless).</summary>
    public IReadOnlyList<string> Screenshots => _screenshots;

    public override void Screenshot(string path) => _screenshots.Add(path);

    /// <summary>Builds every frame's draw list and keeps the last one (headless hosts draw nothing by default).</summary>
    public RecordingBackend RecordDrawing() => Presentation.AttachRecorder(Scene);

    // ---------------- time ----------------

    public HeadlessHost Frame()
    {
        Step(FrameDelta);
        return this;
    }

    public HeadlessHost Frames(int count)
    {
        for (int i = 0; i < count; i++) Step(FrameDelta);
        return this;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed (rounded to whole frames).</summary>
    public HeadlessHost Seconds(float seconds) => Frames(FramesFor(seconds));

    /// <summary>Runs frames until <paramref name="condition"/> holds (checked before each frame), at most <paramref name="maxSeconds"/>. True when it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds = 60f)
    {
        int limit = FramesFor(maxSeconds);
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    private int FramesFor(float seconds) => Math.Max(0, (int)Math.Round(seconds / FrameDelta));

    // ---------------- pointer ----------------

    /// <summary>A world point in window pixels through the main camera.</summary>
    public Vector2 ToScreen(Vector2 world) => Camera().WorldToScreen(world);
    public Vector2 ToWorld(Vector2 screen) => Camera().ScreenToWorld(screen);

    /// <summary>The centre of a shown object in window pixels ("@Canvas/HomePanel/Play", "Pin1").</summary>
    public Vector2 ScreenOf(string path) => ScreenPoints.Resolve(Scene, path);

    /// <summary>Press in one frame, release in the next, at a point in window pixels.</summary>
    public HeadlessHost TapScreen(float x, float y) => TapScreen(new Vector2(x, y));

    public HeadlessHost TapScreen(Vector2 screen)
    {
        Input.PointerDown(screen);
        Frame();
        Input.PointerUp(screen);
        return Frame();
    }

    /// <summary>Taps a world point.</summary>
    public HeadlessHost Tap(Vector2 world) => TapScreen(ToScreen(world));

    /// <summary>Taps the centre of a shown object by path or name (a leading '@' is allowed).</summary>
    public HeadlessHost Tap(string path) => TapScreen(ScreenOf(path));

    /// <summary>Puts the finger down at a world point and runs one frame (release with <see cref="Release"/>).</summary>
    public HeadlessHost Press(Vector2 world) => PressScreen(ToScreen(world));

    public HeadlessHost PressScreen(Vector2 screen)
    {
        Input.PointerDown(screen);
        return Frame();
    }

    /// <summary>Moves the held finger to a world point and runs one frame.</summary>
    public HeadlessHost MoveTo(Vector2 world) => MoveToScreen(ToScreen(world));

    public HeadlessHost MoveToScreen(Vector2 screen)
    {
        Input.MovePointer(screen);
        return Frame();
    }

    /// <summary>Lifts the finger where it is and runs one frame.</summary>
    public HeadlessHost Release()
    {
        Input.PointerUp(Input.PointerScreen);
        return Frame();
    }

    /// <summary>Drags between two world points over <paramref name="seconds"/>: a press frame, moving frames, a release frame.</summary>
    public HeadlessHost Drag(Vector2 fromWorld, Vector2 toWorld, float seconds) => DragScreen(ToScreen(fromWorld), ToScreen(toWorld), seconds);

    public HeadlessHost DragScreen(Vector2 from, Vector2 to, float seconds)
    {
        Input.PointerDown(from);
        Frame();
        int steps = Math.Max(1, FramesFor(seconds));
        for (int i = 1; i <= steps; i++)
        {
            Input.MovePointer(Vector2.Lerp(from, to, (float)i / steps));
            Frame();
        }
        Input.PointerUp(to);
        return Frame();
    }

    // ---------------- keys ----------------

    /// <summary>Presses a key for one frame and releases it in the next ("Escape", "Space", "A", "F11").</summary>
    public HeadlessHost Key(string name)
    {
        var key = CheckKey(name);
        Input.KeyDown(key);
        Frame();
        Input.KeyUp(key);
        return Frame();
    }

    public HeadlessHost KeyDown(string name)
    {
        Input.KeyDown(CheckKey(name));
        return Frame();
    }

    public HeadlessHost KeyUp(string name)
    {
        Input.KeyUp(CheckKey(name));
        return Frame();
    }

    private static string CheckKey(string name) =>
        KeyNames.Canonical(name) ?? throw new ArgumentException($"unknown key '{name}'", nameof(name));

    // ---------------- scripts ----------------

    /// <summary>Plays a script to its end, its quit, or <paramref name="maxFrames"/>. Returns the exit code (2 when a line failed).</summary>
    public int Run(IFrameScript script, int maxFrames = 1_000_000)
    {
        for (int i = 0; i < maxFrames && !QuitRequested; i++)
        {
            if (script.Finished) break;
            script.BeforeFrame(this);
            Frame();
        }
        return ExitCode;
    }

    /// <summary>Parses and plays script text (see <see cref="Script"/>).</summary>
    public int RunScript(string text, string fileName = "script", TextWriter? errors = null) =>
        Run(new ScriptRunner(Script.Parse(text, fileName), errors));

    /// <summary>
    /// The game's own headless loop: plays the script (when given) and ends after it, or runs until quit or
    /// <paramref name="stopRequested"/>; without a script the frames are paced to real time. Runs the quitting
    /// callbacks once at the end and returns the exit code.
    /// </summary>
    public int Play(IFrameScript? script, Func<bool>? stopRequested = null)
    {
        _paced = script == null;
        _clock.Restart();
        _played = 0;
        return Loop(script, stopRequested, endWithScript: true);
    }

    private readonly System.Diagnostics.Stopwatch _clock = new();
    private bool _paced;
    private long _played;

    protected override float NextDelta() => FrameDelta;

    protected override void Pace()
    {
        _played++;
        if (!_paced) return;
        var ahead = TimeSpan.FromSeconds(_played * FrameDelta) - _clock.Elapsed;
        if (ahead > TimeSpan.Zero) Thread.Sleep(ahead);
    }

    private Camera Camera() => Scene.MainCamera ?? throw new InvalidOperationException("the scene has no enabled camera to map world points to the screen");
}

/*
 * Gives the puzzle tests two ways to get a running scene. PuzzleScene assembles one in code, with
 * settings, camera and managers, and its helpers add plain objects to it. ShippedContent instead
 * writes a small scene file, loads it against the real content folder and returns the Scene, with
 * extension methods for the same frame and tap steps. Both advance time only when told to, by a
 * fixed step, so results depend on frame counts and not on the clock. The caller owns the scene
 * and must dispose it.
 */
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Game.Tests.Puzzle;

/// <summary>A bare level for the puzzle pieces: camera, game and sound managers, the gas and liquid layers, driven at 1/60 s.</summary>
public sealed class PuzzleScene : IDisposable
{
    public const float Dt = 1f / 60f;
    public Scene Scene { get; }
    public MemoryPreferenceStore Store { get; } = new();
    public GameManager Game { get; }
    public Camera Camera { get; }

    public void Dispose() => Scene.Dispose();

    public PuzzleScene(bool gravity = true)
    {
        // Without gravity, bodies stay where a test puts them, so only the piece under test moves.
        var settings = new ProjectSettings { Gravity = gravity ? new Vector2(0, -9.81f) : Vector2.Zero };
        settings.SetLayer(8, SceneNames.GasLayer);
        settings.SetLayer(9, "Liquid");
        foreach (var t in Tags.All) settings.Tags.Add(t);
        Scene = new Scene(settings, Store);
        Camera = Scene.CreateObject("Main Camera").AddComponent<Camera>();
        var managers = Scene.CreateObject("Managers");
        Game = managers.AddComponent<GameManager>();
        managers.AddComponent<SoundManager>();
        // The first frame runs before a test adds its objects, so the managers are already in
        // place when those appear.
        Scene.Frame(Dt);
    }

    public int Hearts => Store.GetInt(Keys.PlayerHelth);

    public GameObject Obj(string name, Vector2 at, string tag = "Untagged", GameObject? parent = null)
    {
        var o = Scene.CreateObject(name, parent);
        o.Position = at;
        o.Tag = tag;
        return o;
    }

    public GameObject Floor(Vector2 at, Vector2 size)
    {
        var f = Obj("Floor", at);
        f.AddComponent<BoxCollider>().Size = size;
        return f;
    }

    /// <summary>A dynamic circle body.</summary>
    public GameObject Drop(string name, Vector2 at, string tag, float radius = 0.1f)
    {
        var o = Obj(name, at, tag);
        o.AddComponent<Rigidbody>();
        o.AddComponent<CircleCollider>().Radius = radius;
        return o;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Scene.Frame(Dt);
    }

    /// <summary>
    /// Rounding matters because the division may land just under a whole number: 0.15 s must give 9
    /// frames, not 8.
    /// </summary>
    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>A finger press and release on a world point.</summary>
    public void Tap(Vector2 world)
    {
        // The screen point is taken once, so press and release hit the same spot even if the
        // target moves between them. A tap costs two frames, which timing checks must count.
        var screen = Camera.WorldToScreen(world);
        Scene.Input.PointerDown(screen);
        Scene.Frame(Dt);
        Scene.Input.PointerUp(screen);
        Scene.Frame(Dt);
    }

    public int Cues(string cue) => Scene.Log.Count(cue);
}

/// <summary>A scene built from the shipped content folder with a small scene of our own: the shipped templates as levels use them.</summary>
public static class ShippedContent
{
    public static string Folder { get; } = FindFolder();

    private static string FindFolder()
    {
        // Walks up from the test binaries to the drive root. Both project.json and a templates
        // folder are required, so another folder that happens to be called "content" is passed
        // over.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "project.json")) && Directory.Exists(Path.Combine(candidate, "templates"))) return candidate;
        }
        throw new InvalidOperationException("no content folder above " + AppContext.BaseDirectory);
    }

    /// <summary>Loads <paramref name="levelChildren"/> (JSON objects) under a "Level" root beside a camera and the managers.</summary>
    public static Scene Load(MemoryPreferenceStore store, params string[] levelChildren)
    {
        // The process id and GUID keep test runs in parallel from writing the same file.
        var file = Path.Combine(Path.GetTempPath(), $"pinquest-puzzle-{Environment.ProcessId}-{Guid.NewGuid():N}.json");
        // Each child must be a complete JSON object, since they are only joined with commas. With
        // no children the array is empty and still valid.
        File.WriteAllText(file, "{ \"roots\": [\n" +
            "{ \"name\": \"Main Camera\", \"tag\": \"MainCamera\", \"components\": { \"Camera\": { \"OrthographicSize\": 5 } } },\n" +
            "{ \"name\": \"Managers\", \"components\": { \"GameManager\": { \"LevelModes\": [\"@Level\"], \"WoodDestroyPartical\": \"$wood.splinters\" }, \"SoundManager\": {} } },\n" +
            "{ \"name\": \"Level\", \"children\": [\n" + string.Join(",\n", levelChildren) + "\n] } ] }");
        try
        {
            // The scene runs one frame before it is returned, and the file is deleted even when
            // loading throws.
            var scene = PinQuest.Platform.Content.ContentLoader.CreateScene(Folder, file, store, new Log(), GameComponents.Registry);
            scene.Frame(PuzzleScene.Dt);
            return scene;
        }
        finally { File.Delete(file); }
    }

    public static void Frames(this Scene scene, int n)
    {
        for (int i = 0; i < n; i++) scene.Frame(PuzzleScene.Dt);
    }

    public static void Tap(this Scene scene, Vector2 world)
    {
        var screen = scene.MainCamera!.WorldToScreen(world);
        scene.Input.PointerDown(screen);
        scene.Frame(PuzzleScene.Dt);
        scene.Input.PointerUp(screen);
        scene.Frame(PuzzleScene.Dt);
    }

    /// <summary>
    /// Looks only directly under "Level". The null check is suppressed, so a misspelt name shows up
    /// as a null reference in the calling test.
    /// </summary>
    public static GameObject Level(this Scene scene, string name) => scene.Find("Level/" + name)!;
}

/*
 * Gives the content tests components for JSON to fill and a throwaway folder to load it from. A
 * test writes its files into a ContentFolder, and Load reads the project, makes a Scene from its
 * settings and the shared registry, then has the loader fill that scene. The components keep what
 * they were given, record calls or log their creation, so a test can read the outcome back from
 * the scene.
 */
using System.Numerics;
using PinQuest.Platform.Content;

namespace PinQuest.Platform.Tests.Content;

public enum Mood { Calm, Angry }

/// <summary>A plain record content fills from a JSON object.</summary>
public sealed class Row
{
    public int When;
    public int HowMany;
    public List<Vector2> Points = new();
}

[ContentComponent]
public class CtMover : Component
{
    /// <summary>
    /// The initial values count: a test expects Speed 1 and Count 0 where the JSON leaves them out.
    /// </summary>
    public float Speed = 1;
    public int Count;
    public bool Flag;
    public string Label = "";
    public Mood Mood;
    public Vector2 Dir;
    public Color Tint = Color.White;
    public double Precise;
    public long Big;
    [Field] public int Prop { get; set; }
    public int PlainProp { get; set; }
    [NotContent] public int Secret;
}

[ContentComponent]
public class CtLinks : Component
{
    public GameObject? Other;
    public CtMover? Mover;
    public List<GameObject> Spawns = new();
    public GameObject[] Pair = Array.Empty<GameObject>();
    public List<Row> Rows = new();
    public CallBinding? OnClick;
    public List<CallBinding> Events = new();
    public Action? NotData;
}

/// <summary>Holds a list the game would index into, so content must fill it.</summary>
[ContentComponent]
public class CtModes : Component
{
    [MinCount(2)] public List<GameObject> Modes = new();
}

[ContentComponent]
public class CtTarget : Component
{
    public List<int> Hits = new();
    /// <summary>
    /// Keeps its arguments in call order, so a test can compare the whole list.
    /// </summary>
    [Callable] public void Hit(int n) => Hits.Add(n);
    public void NotCallable() => Hits.Add(-1);
}

/// <summary>Writes one log line when created, saying where its reference points at that moment.</summary>
[ContentComponent("CtProbeNamed")]
public class CtProbe : Component
{
    public GameObject? Other;

    /// <summary>
    /// With no reference this logs other=- and otherLive=no, as the pattern does not match null.
    /// </summary>
    protected internal override void Awake() =>
        Log.Info($"awake {GameObject.Path} other={Other?.Path ?? "-"} otherLive={(Other is { IsTemplate: false, IsAlive: true } ? "yes" : "no")}");
}

/// <summary>A content folder in a temp directory, written file by file, deleted at the end.</summary>
public sealed class ContentFolder : IDisposable
{
    public const string Project = """
        {
          // comments and trailing commas are fine
          "scene": "scene.json",
          "layers": { "8": "Gas", "9": "Liquid", },
          "noCollide": [ ["Gas", "Liquid"] ],
          "tags": [ "Player", "Key", "Enemy" ],
        }
        """;

    /// <summary>The platform's components and this assembly's probes.</summary>
    public static readonly ComponentRegistry Components = new(typeof(ContentFolder).Assembly);

    /// <summary>
    /// The Guid gives each instance its own directory, so tests running at once do not share files.
    /// </summary>
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "pinquest-content-" + Guid.NewGuid().ToString("N"));

    public ContentFolder(bool withProject = true)
    {
        Directory.CreateDirectory(Dir);
        if (withProject) Write("project.json", Project);
    }

    /// <summary>
    /// Makes missing parent folders, replaces a file already there and returns the folder so that
    /// calls can be chained.
    /// </summary>
    public ContentFolder Write(string relative, string text)
    {
        var full = Path.Combine(Dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return this;
    }

    /// <summary>
    /// A null sceneFile leaves the choice to the project's own scene entry.
    /// </summary>
    public Scene Load(string? sceneFile = null)
    {
        var project = ContentLoader.ReadProject(Dir);
        var scene = new Scene(new SceneOptions { Settings = project.Settings, Components = Components });
        ContentLoader.LoadInto(scene, project, sceneFile);
        return scene;
    }

    public void Dispose()
    {
        // An IOException while deleting is swallowed, so that cleanup does not fail a test.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

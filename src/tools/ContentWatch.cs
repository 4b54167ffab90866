using System.Numerics;
using PinQuest.Platform;
using PinQuest.Platform.Content;

namespace PinQuest.Tools;

/// <summary>
/// <c>--watch</c>: while a designer edits a level (or anything else of the content) in their own editor, the running
/// game looks at the files a few times a second. A save that reads well reloads the scene in the same window (a
/// level played on its own starts again); a save with a fault keeps the last good version running and shows the
/// fault's one line at the top of the window until the next save.
/// </summary>
public sealed class ContentWatch
{
    /// <summary>Real seconds between two looks at the files.</summary>
    public const float Every = 0.25f;

    private readonly string _contentDir;
    private readonly string? _objectFile;
    private readonly ComponentRegistry? _components;
    private readonly Func<ContentProject, Action<Scene>> _builder;
    private readonly Action<string>? _echo;
    private string _stamp;

    /// <param name="builder">Makes the scene's builder from a freshly read project (called for each good save).</param>
    /// <param name="objectFile">The level file played on its own, when it is one (watched even outside the folder).</param>
    /// <param name="echo">Where a fault's line is also written (the console).</param>
    public ContentWatch(string contentDir, string? objectFile, ComponentRegistry? components,
        Func<ContentProject, Action<Scene>> builder, Action<string>? echo = null)
    {
        _contentDir = contentDir;
        _objectFile = objectFile;
        _components = components;
        _builder = builder;
        _echo = echo;
        _stamp = Stamp();
    }

    /// <summary>The fault of the last save, or null when the last save reloaded.</summary>
    public string? Fault { get; private set; }
    public int Reloads { get; private set; }

    /// <summary>Puts the watching component into <paramref name="scene"/> (again after each build).</summary>
    public void Attach(Scene scene)
    {
        var o = scene.CreateObject("ContentWatch");
        o.AddComponent<Watcher>().Watch = this;
        if (Fault != null) ShowFault(scene, Fault);
    }

    /// <summary>Looks at the files now: reloads on a good change, shows the fault of a bad one. True when something changed.</summary>
    public bool Look(Scene scene)
    {
        var stamp = Stamp();
        if (stamp == _stamp) return false;
        _stamp = stamp;
        var errors = ContentLoader.Check(_contentDir, null, _components, _objectFile);
        if (errors.Count > 0)
        {
            Fault = errors.Count == 1 ? errors[0].ToString() : $"{errors[0]} (and {errors.Count - 1} more)";
            _echo?.Invoke(Fault);
            ShowFault(scene, Fault);
            return true;
        }
        ContentProject project;
        try { project = ContentLoader.ReadProject(_contentDir); }
        catch (ContentLoadException e)
        {
            Fault = e.Errors.Count > 0 ? e.Errors[0].ToString() : e.Message;
            _echo?.Invoke(Fault);
            ShowFault(scene, Fault);
            return true;
        }
        Fault = null;
        scene.Builder = _builder(project);
        scene.Reload();
        Reloads++;
        return true;
    }

    /// <summary>Every content file's name, size and time of writing, and the watched level's.</summary>
    private string Stamp()
    {
        var text = new System.Text.StringBuilder();
        void Add(string f)
        {
            var info = new FileInfo(f);
            text.Append(f).Append('|').Append(info.Exists ? info.Length : -1).Append('|')
                .Append(info.Exists ? info.LastWriteTimeUtc.Ticks : 0).Append('\n');
        }
        try
        {
            foreach (var f in Directory.EnumerateFiles(_contentDir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal)) Add(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { text.Append("unreadable: ").Append(e.Message); }
        if (_objectFile != null) Add(_objectFile);
        return text.ToString();
    }

    private const string FaultName = "ContentWatchFault";

    /// <summary>A band across the top of the window with the fault's line, over everything.</summary>
    private static void ShowFault(Scene scene, string line)
    {
        var old = scene.Find(FaultName);
        if (old != null) scene.Destroy(old);
        var root = scene.CreateObject(FaultName);
        root.Layer = scene.Settings.LayerIndex("UI") is int ui && ui >= 0 ? ui : 0;
        root.AddComponent<Canvas>().SortingOrder = 10_000;
        var band = scene.CreateObject("Band", root);
        band.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(1060, 230));
        var img = band.AddComponent<Image>();
        img.Color = Color.Parse("#7A1E1EEE");
        img.CornerRadius = 24;
        var text = scene.CreateObject("Text", band);
        text.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1020, 210));
        var label = text.AddComponent<Label>();
        label.Text = line;
        label.FontSize = 30;
        label.Color = Color.White;
        label.Wrap = true;
    }

    private sealed class Watcher : Component
    {
        public ContentWatch? Watch;
        private double _next;

        protected override void Update()
        {
            if (Watch == null || Time.UnscaledTime < _next) return;
            _next = Time.UnscaledTime + Every;
            Watch.Look(Scene);
        }
    }
}

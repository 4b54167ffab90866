using System.Numerics;

namespace PinQuest.Platform.Graphics;

/// <summary>The named vector sprites of the content folder. Knows their sizes headless; the window renderer bakes them.</summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, ArtSprite> _sprites = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly Log? _log;

    public SpriteLibrary(Log? log = null) { _log = log; }

    /// <summary>Bumped when a sprite is added or replaced, so baked textures are refreshed.</summary>
    public int Version { get; private set; }
    public IReadOnlyCollection<string> Names => _sprites.Keys;

    public void Add(ArtSprite sprite) { _sprites[sprite.Name] = sprite; Version++; }

    /// <summary>Adds every sprite of <paramref name="other"/> (shared, not copied: art is never changed once read).</summary>
    public void AddAll(SpriteLibrary other)
    {
        foreach (var s in other._sprites.Values) _sprites[s.Name] = s;
        Version++;
    }

    public bool TryGet(string? name, out ArtSprite sprite)
    {
        if (name != null && _sprites.TryGetValue(name, out sprite!)) return true;
        sprite = null!;
        return false;
    }

    /// <summary>Looks a sprite up for drawing; an unknown name logs one warning (per name) and gives null.</summary>
    public ArtSprite? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_sprites.TryGetValue(name, out var s)) return s;
        if (_warned.Add(name)) _log?.Warning($"unknown sprite '{name}': drawn as a placeholder");
        return null;
    }

    /// <summary>The sprite's size in world units at scale 1 (one unit square for an unknown sprite).</summary>
    public Vector2 SizeOf(string? name) => Resolve(name)?.Size ?? Vector2.One;

    // art read ahead on another core for a start, by content folder; taken by the first load of that folder
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<(SpriteLibrary Art, List<(LogLevel, string)> Said)>> s_ahead = new();

    /// <summary>Starts reading the folder's art on another core; the first <see cref="LoadFolder"/> of it takes the result.</summary>
    public static void ReadAhead(string contentDir) =>
        s_ahead.TryAdd(Path.GetFullPath(contentDir), Task.Run(() =>
        {
            var log = new Log();
            var art = new SpriteLibrary(log);
            art.ReadFolder(contentDir);
            return (art, log.Lines.Select(l => (l.Level, l.Text)).ToList());
        }));

    /// <summary>Lets go of art read ahead for the folder and not taken.</summary>
    public static void ForgetAhead(string contentDir) => s_ahead.TryRemove(Path.GetFullPath(contentDir), out _);

    /// <summary>Reads every art/**/*.json under the content folder. Faults are logged one line each and skip that sprite.</summary>
    public int LoadFolder(string contentDir)
    {
        if (s_ahead.TryRemove(Path.GetFullPath(contentDir), out var ahead))
        {
            var (art, said) = ahead.GetAwaiter().GetResult();
            AddAll(art);
            foreach (var (level, text) in said) _log?.Add(level, text);
            return art._sprites.Count;
        }
        return ReadFolder(contentDir);
    }

    private int ReadFolder(string contentDir)
    {
        var dir = Path.Combine(contentDir, "art");
        if (!Directory.Exists(dir)) return 0;
        int n = 0;
        foreach (var file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(contentDir, file).Replace('\\', '/');
            if (Content.ContentPaths.WhyNotReadable(contentDir, file) is { } why) { _log?.Error($"{rel}: $: {why}"); continue; }
            var errors = new List<string>();
            string text;
            try { text = File.ReadAllText(file); }
            catch (IOException e) { _log?.Error($"{rel}: cannot read: {e.Message}"); continue; }
            foreach (var s in ArtReader.Parse(text, rel, errors)) { Add(s); n++; }
            foreach (var e in errors) _log?.Error(e);
        }
        return n;
    }
}

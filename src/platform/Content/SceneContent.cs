namespace PinQuest.Platform.Content;

/// <summary>
/// A content folder read and built once: its settings, art, templates and the scene's stored roots. Each
/// <see cref="Spawn"/> fills a fresh scene with live copies, without reading or building anything again, so
/// tools that start the game many times (the level checker) pay for the content once. The stored objects are
/// only read after <see cref="Read"/>, so scenes may be spawned from several threads at once.
/// </summary>
public sealed class SceneContent
{
    private readonly IReadOnlyList<GameObject> _stored;
    private readonly IReadOnlyList<KeyValuePair<string, GameObject>> _templates;
    private readonly Graphics.SpriteLibrary _sprites;

    private SceneContent(string contentDir, ProjectSettings settings, ComponentRegistry? components, IReadOnlyList<GameObject> stored,
        IReadOnlyList<KeyValuePair<string, GameObject>> templates, Graphics.SpriteLibrary sprites)
    {
        ContentDir = contentDir;
        Components = components;
        Settings = settings;
        _stored = stored;
        _templates = templates;
        _sprites = sprites;
    }

    public string ContentDir { get; }
    public ProjectSettings Settings { get; }
    /// <summary>The component types the content may name (null: the platform's own).</summary>
    public ComponentRegistry? Components { get; }

    /// <summary>Reads the folder (and <paramref name="sceneFile"/> in it, default: the one project.json names). Throws <see cref="ContentLoadException"/>.</summary>
    public static SceneContent Read(string contentDir, string? sceneFile = null, ComponentRegistry? components = null)
    {
        var project = ContentLoader.ReadProject(contentDir);
        var holder = new Scene(new SceneOptions { Settings = project.Settings, Components = components });
        ContentLoader.BuildStored(holder, project, sceneFile, out var stored, out var templates);
        var sprites = new Graphics.SpriteLibrary();
        sprites.LoadFolder(contentDir);
        return new SceneContent(project.ContentDir, project.Settings, components, stored, templates, sprites);
    }

    /// <summary>Registers the templates and art in <paramref name="scene"/> and spawns the stored roots as live copies.</summary>
    public void Spawn(Scene scene)
    {
        foreach (var (name, template) in _templates) scene.RegisterTemplate(name, template);
        scene.Sprites.AddAll(_sprites);
        scene.InstantiateRoots(_stored);
    }
}

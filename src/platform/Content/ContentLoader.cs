using System.Text.Json;

namespace PinQuest.Platform.Content;

/// <summary>project.json as read once: the folder's settings and the scene file it names.</summary>
public sealed class ContentProject
{
    internal ContentProject(ContentFiles files, ProjectSettings settings, string sceneFile)
    {
        Files = files;
        Settings = settings;
        SceneFile = sceneFile;
    }

    internal ContentFiles Files { get; }
    public string ContentDir => Files.Root;
    public ProjectSettings Settings { get; }
    /// <summary>The scene file project.json names, relative to the folder.</summary>
    public string SceneFile { get; }
}

/// <summary>Reads the content folder: project settings, templates, the scene and the levels it includes.</summary>
public static class ContentLoader
{
    /// <summary>Reads project.json. Throws <see cref="ContentLoadException"/>.</summary>
    public static ContentProject ReadProject(string contentDir)
    {
        var files = new ContentFiles(contentDir);
        var (settings, named) = ProjectReader.Read(files);
        ThrowIfAny(files);
        return new ContentProject(files, settings, named);
    }

    /// <summary>Reads the settings of project.json. Throws <see cref="ContentLoadException"/>.</summary>
    public static ProjectSettings LoadSettings(string contentDir) => ReadProject(contentDir).Settings;

    /// <summary>Loads templates and the scene file (default: the one project.json names) into <paramref name="scene"/>
    /// and sets <see cref="Scene.Builder"/> so a reload builds it again. Throws <see cref="ContentLoadException"/>;
    /// on a fault the scene is left as it was.</summary>
    public static void LoadInto(Scene scene, ContentProject project, string? sceneFile = null)
    {
        var build = SceneBuilder(project, sceneFile);
        build(scene);
        scene.Builder = build;
    }

    /// <summary>
    /// What builds the project's own scene with the object file <paramref name="objectFile"/> (a level) placed among the
    /// objects that include files like it: the one made of it when something includes it, else a new child beside the
    /// files of its folder. After every build, the first and each reload, <paramref name="placed"/> is given the scene and
    /// the stored object the file became. Building throws <see cref="ContentLoadException"/>; so does a bad path here.
    /// </summary>
    public static Action<Scene> ObjectFileBuilder(ContentProject project, string objectFile, Action<Scene, GameObject> placed)
    {
        var files = project.Files;
        var scenePath = ScenePath(files, project.SceneFile, fromProject: true);
        var objectPath = ScenePath(files, objectFile, fromProject: false);
        ThrowIfAny(files);
        return new LoadedContent(files, scenePath!, objectPath, placed).Build;
    }

    /// <summary>What builds the scene file (default: the one project.json names), as <see cref="LoadInto(Scene, ContentProject, string?)"/> does.</summary>
    public static Action<Scene> SceneBuilder(ContentProject project, string? sceneFile = null)
    {
        var files = project.Files;
        var scenePath = ScenePath(files, sceneFile ?? project.SceneFile, fromProject: sceneFile == null);
        ThrowIfAny(files);
        return new LoadedContent(files, scenePath!).Build;
    }

    /// <summary>Whether a content file is one object (a level) rather than a scene of roots.</summary>
    public static bool IsObjectFile(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.ValueKind == JsonValueKind.Object && !doc.RootElement.TryGetProperty("roots", out _);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Builds the templates and the scene's stored roots into <paramref name="holder"/> without spawning anything.
    /// Throws <see cref="ContentLoadException"/>.</summary>
    internal static void BuildStored(Scene holder, ContentProject project, string? sceneFile,
        out IReadOnlyList<GameObject> stored, out IReadOnlyList<KeyValuePair<string, GameObject>> templates)
    {
        var files = project.Files;
        var scenePath = ScenePath(files, sceneFile ?? project.SceneFile, fromProject: sceneFile == null);
        ThrowIfAny(files);
        var build = new ContentBuild(holder, files);
        build.CollectTemplates();
        build.BuildAllTemplates();
        stored = build.BuildScene(scenePath!);
        ThrowIfAny(files);
        templates = build.Templates.ToList();
    }

    /// <summary>As <see cref="LoadInto(Scene, ContentProject, string?)"/>, reading the folder's project first.</summary>
    public static void LoadInto(Scene scene, string contentDir, string? sceneFile = null) =>
        LoadInto(scene, ReadProject(contentDir), sceneFile);

    /// <summary>Creates a scene from the folder (its settings, the store, the log, the component types content may name), then loads it.</summary>
    public static Scene CreateScene(string contentDir, string? sceneFile, IPreferenceStore store, Log log, ComponentRegistry? components = null)
    {
        var project = ReadProject(contentDir);
        var scene = new Scene(new SceneOptions { Settings = project.Settings, Store = store, Log = log, Components = components });
        LoadInto(scene, project, sceneFile);
        return scene;
    }

    /// <summary>Checks every file of the folder (project, templates, scene, levels) without running anything; empty when all is well.</summary>
    /// <param name="objectFile">An object file (a level) to check as it would be played: placed as
    /// <see cref="LoadWithObjectFile"/> places it.</param>
    public static IReadOnlyList<ContentError> Check(string contentDir, string? sceneFile = null, ComponentRegistry? components = null, string? objectFile = null)
    {
        var files = new ContentFiles(contentDir);
        try
        {
            if (!Directory.Exists(files.Root))
                return new[] { new ContentError(contentDir, "$", "no such content folder") };
            var (settings, named) = ProjectReader.Read(files);
            var scenePath = ScenePath(files, sceneFile ?? named, fromProject: sceneFile == null);
            // a throwaway scene: objects are only stored, never activated
            using var scene = new Scene(new SceneOptions { Settings = settings, Components = components });
            var build = new ContentBuild(scene, files);
            build.CollectTemplates();
            build.BuildAllTemplates();
            if (scenePath != null) build.BuildScene(scenePath);
            var objectPath = objectFile == null ? null : ScenePath(files, objectFile, fromProject: false);
            if (objectPath != null) build.PlaceObjectFile(objectPath);
            foreach (var level in files.JsonFilesUnder("levels"))
                if (!build.IncludedFiles.Contains(level) && level != objectPath) build.BuildStandalone(level);
            CheckArt(files);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            files.Error(files.Root, "$", $"the check stopped: {e.GetType().Name}: {e.Message}");
        }
        return Distinct(files.Errors);
    }

    /// <summary>The scene file: relative to the folder and inside it, or an absolute path given by the operator.</summary>
    /// <summary>The vector art the game draws: read as the game reads it, each fault one line.</summary>
    private static void CheckArt(ContentFiles files)
    {
        foreach (var full in files.JsonFilesUnder("art"))
        {
            var label = files.Label(full);
            if (ContentPaths.WhyNotReadable(files.Root, full) is { } why) { files.Error(label, "$", why); continue; }
            string text;
            try { text = File.ReadAllText(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { files.Error(label, "$", $"cannot read the file: {e.Message}"); continue; }
            var faults = new List<string>();
            Graphics.ArtReader.Parse(text, label, faults);
            foreach (var fault in faults)
            {
                // the reader writes "FILE: PATH: what"
                var rest = fault.StartsWith(label + ": ", StringComparison.Ordinal) ? fault[(label.Length + 2)..] : fault;
                int cut = rest.IndexOf(": ", StringComparison.Ordinal);
                if (cut < 0) files.Error(label, "$", rest);
                else files.Error(label, rest[..cut].StartsWith('$') ? rest[..cut] : "$." + rest[..cut], rest[(cut + 2)..]);
            }
        }
    }

    private static string? ScenePath(ContentFiles files, string sceneFile, bool fromProject)
    {
        if (!fromProject && Path.IsPathRooted(sceneFile))
        {
            var given = Path.GetFullPath(sceneFile);
            files.NamedByOperator(given);
            return given;
        }
        var full = files.Resolve(sceneFile);
        if (full != null) return full;
        if (fromProject) files.Error(ProjectReader.FileName, "$.scene", $"path '{sceneFile}' leaves the content folder");
        else files.Error(sceneFile, "$", "the scene file must be inside the content folder or given as an absolute path");
        return null;
    }

    internal static IReadOnlyList<ContentError> Distinct(List<ContentError> errors) => errors.Distinct().ToList();

    private static void ThrowIfAny(ContentFiles files)
    {
        if (files.Errors.Count > 0) throw new ContentLoadException(Distinct(files.Errors));
    }

    /// <summary>Parsed files kept for reloads: a reload builds the same objects again without reading the disk.</summary>
    private sealed class LoadedContent(ContentFiles files, string scenePath, string? objectPath = null, Action<Scene, GameObject>? placed = null)
    {
        /// <summary>Live copies of the roots stored with keepOnReload, by root index.</summary>
        private readonly Dictionary<int, GameObject> _kept = new();

        public void Build(Scene scene)
        {
            files.Errors.Clear();
            var build = new ContentBuild(scene, files);
            build.CollectTemplates();
            build.BuildAllTemplates();
            Hosting.StartMarks.Mark("templates");
            var stored = build.BuildScene(scenePath);
            var placedObject = objectPath == null ? null : build.PlaceObjectFile(objectPath);
            ThrowIfAny(files);
            Hosting.StartMarks.Mark("scene file");

            foreach (var (name, template) in build.Templates) scene.RegisterTemplate(name, template);
            var toSpawn = new List<GameObject>();
            var spawnIndex = new List<int>();
            var alreadyLive = new List<(GameObject, GameObject)>();
            for (int i = 0; i < stored.Count; i++)
            {
                if (stored[i].KeepOnReload && _kept.TryGetValue(i, out var live) && live.IsAlive && !live.IsDestroying)
                    alreadyLive.Add((stored[i], live));
                else { toSpawn.Add(stored[i]); spawnIndex.Add(i); }
            }
            var copies = scene.InstantiateRoots(toSpawn, alreadyLive);
            for (int k = 0; k < copies.Count; k++)
            {
                if (!toSpawn[k].KeepOnReload) continue;
                copies[k].KeepOnReload = true;
                _kept[spawnIndex[k]] = copies[k];
            }
            if (placedObject != null) placed?.Invoke(scene, placedObject);
        }
    }
}

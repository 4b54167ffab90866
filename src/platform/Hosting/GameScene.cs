using PinQuest.Platform.Content;
using PinQuest.Platform.Graphics;

namespace PinQuest.Platform.Hosting;

/// <summary>Builds the game's scene from a content folder, with every system in place before any component is created.</summary>
public static class GameScene
{
    /// <summary>Throws <see cref="ContentLoadException"/> when the content is bad.</summary>
    /// <param name="builder">What builds the scene from the project read (default: the scene file's own builder); it is
    /// also the scene's <see cref="Scene.Builder"/> for reloads.</param>
    public static Scene Create(string contentDir, string? sceneFile, IPreferenceStore store, Log log,
        int width, int height, bool window, bool devMode = false, string? dataDir = null, ComponentRegistry? components = null,
        Func<ContentProject, Action<Scene>>? builder = null)
    {
        var project = ContentLoader.ReadProject(contentDir);
        StartMarks.Mark("project");
        var scene = new Scene(new SceneOptions
        {
            Settings = project.Settings, Store = store, Log = log, DataDir = dataDir, Components = components,
            OpenAudioDevice = window, Windowed = window, DevMode = devMode,
        });
        scene.Screen.Width = width;
        scene.Screen.Height = height;
        StartMarks.Mark(window ? "scene and sound" : "scene");
        Presentation.Attach(scene, contentDir);
        if (window) Presentation.AttachWindow(scene);
        StartMarks.Mark("art");
        var build = builder?.Invoke(project) ?? ContentLoader.SceneBuilder(project, sceneFile);
        build(scene);
        scene.Builder = build;
        StartMarks.Mark("content");
        return scene;
    }

    /// <summary>A headless game scene spawned from content read once (no window, no audio device, no files read).</summary>
    public static Scene CreateHeadless(SceneContent content, IPreferenceStore store, Log log, int width, int height)
    {
        var scene = new Scene(new SceneOptions
        {
            Settings = content.Settings, Store = store, Log = log, Components = content.Components,
            OpenAudioDevice = false, Windowed = false,
        });
        scene.Screen.Width = width;
        scene.Screen.Height = height;
        Presentation.Attach(scene, "");
        content.Spawn(scene);
        scene.Builder = content.Spawn;
        return scene;
    }
}

using PinQuest.Platform.Audio;
using PinQuest.Platform.Content;
using PinQuest.Platform.Graphics;

namespace PinQuest.Platform.Hosting;

/// <summary>Builds the game's scene from a content folder, with the systems in place before any component is created.</summary>
public static class GameScene
{
    /// <summary>Throws <see cref="ContentLoadException"/> when the content is bad.</summary>
    public static Scene Create(string contentDir, string? sceneFile, IPreferenceStore store, Log log,
        int width, int height, bool window, bool devMode = false, string? dataDir = null)
    {
        var settings = ContentLoader.LoadSettings(contentDir);
        var scene = new Scene(settings, store, log) { DevMode = devMode };
        scene.Screen.Width = width;
        scene.Screen.Height = height;
        Presentation.Attach(scene, contentDir);
        if (window) Presentation.AttachWindow(scene);
        AudioServices.Attach(scene, openDevice: window);
        PlatformServices.Attach(scene, dataDir, windowed: window);
        ContentLoader.LoadInto(scene, contentDir, sceneFile);
        return scene;
    }
}

using PinQuest.Platform.UI;

namespace PinQuest.Platform.Graphics;

/// <summary>Attaches drawing and UI to a scene.</summary>
public static class Presentation
{
    /// <summary>UI layout and input routing, and the sprite library from content/art; no drawing. Used headless and windowed.</summary>
    public static void Attach(Scene scene, string contentDir)
    {
        if (scene.GetSystem<UiSystem>() == null) scene.AddSystem(new UiSystem());
        if (!string.IsNullOrEmpty(contentDir)) scene.Sprites.LoadFolder(contentDir);
    }

    /// <summary>Draws every frame into the window with raylib. Call after the window is open.</summary>
    public static RaylibBackend AttachWindow(Scene scene) => AttachDrawing(scene, () => new RaylibBackend(scene.Log));

    /// <summary>Builds every frame's draw list without a window and keeps the last one.</summary>
    public static RecordingBackend AttachRecorder(Scene scene) => AttachDrawing(scene, () => new RecordingBackend());

    private static T AttachDrawing<T>(Scene scene, Func<T> create) where T : class, IDrawBackend
    {
        if (scene.GetSystem<UiSystem>() == null) scene.AddSystem(new UiSystem());
        if (scene.GetSystem<RenderSystem>() is { } existing)
            return existing.Backend as T ?? throw new InvalidOperationException($"the scene already draws with {existing.Backend.GetType().Name}");
        var backend = create();
        scene.AddSystem(new RenderSystem(backend));
        return backend;
    }
}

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

    /// <summary>Adds the raylib renderer. Call after the window is open.</summary>
    public static void AttachWindow(Scene scene)
    {
        if (scene.GetSystem<UiSystem>() == null) scene.AddSystem(new UiSystem());
        if (scene.GetSystem<RenderSystem>() == null) scene.AddSystem(new RenderSystem());
    }
}

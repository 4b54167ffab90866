namespace PinQuest.Platform.Graphics;

/// <summary>Attaches drawing and UI to a scene. (Placeholder until the presentation layer lands.)</summary>
public static class Presentation
{
    /// <summary>UI layout and input routing, sprite library from content/art; no drawing. Used headless and windowed.</summary>
    public static void Attach(Scene scene, string contentDir) { }

    /// <summary>Adds the raylib renderer. Call after the window is open.</summary>
    public static void AttachWindow(Scene scene) { }
}

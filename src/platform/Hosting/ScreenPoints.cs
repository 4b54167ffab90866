using System.Numerics;

namespace PinQuest.Platform.Hosting;

/// <summary>Where an object sits on the screen, for taps by name: UI elements by their rectangle, world objects through the main camera.</summary>
public static class ScreenPoints
{
    /// <summary>
    /// The centre of a shown object in window pixels. <paramref name="path"/> is a path from the scene root
    /// ("Canvas/HomePanel/Play") or the name of an object; a leading '@' is allowed.
    /// </summary>
    public static bool TryResolve(Scene scene, string path, out Vector2 screen, out string error)
    {
        screen = default;
        var clean = path.TrimStart('@').Trim('/');
        var obj = clean.Length == 0 ? null : scene.Find(clean);
        if (obj == null || obj.IsDestroying)
        {
            error = $"no shown object '@{clean}'";
            return false;
        }
        foreach (var c in obj.Components)
        {
            if (c is IScreenRect ui && ui.TryGetScreenRect(out var r))
            {
                screen = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
                error = "";
                return true;
            }
        }
        var camera = scene.MainCamera;
        if (camera == null)
        {
            error = $"no camera to place '@{clean}' on the screen";
            return false;
        }
        screen = camera.WorldToScreen(obj.Position);
        error = "";
        return true;
    }

    /// <summary>As <see cref="TryResolve"/>, throwing <see cref="InvalidOperationException"/> with the reason.</summary>
    public static Vector2 Resolve(Scene scene, string path) =>
        TryResolve(scene, path, out var p, out var error) ? p : throw new InvalidOperationException(error);
}

using System.Globalization;
using System.Numerics;
using PinQuest.Game;
using PinQuest.Platform;

namespace PinQuest.Tools;

/// <summary>
/// Watches the moving bodies of a level: one that leaves the sides of the view, or falls below both the view and
/// the lowest thing the level holds, without being removed, is a fault (it would fall forever, costing physics time).
/// </summary>
internal sealed class WorldWatch
{
    /// <summary>How far past the edge a body may go before it counts as gone (the game removes it on the way).</summary>
    public const float Margin = 1f;
    /// <summary>Frames between two looks.</summary>
    private const int Every = 6;

    private readonly Scene _scene;
    private readonly float _floor;
    private int _frame;

    public WorldWatch(Scene scene)
    {
        _scene = scene;
        float lowest = float.PositiveInfinity;
        foreach (var c in scene.FindComponents<Collider>())
            if (c.GameObject.ActiveInHierarchy) lowest = MathF.Min(lowest, c.GameObject.Position.Y);
        var cam = scene.MainCamera;
        float viewBottom = cam?.ViewMin.Y ?? -5;
        _floor = MathF.Min(viewBottom, float.IsFinite(lowest) ? lowest : viewBottom) - Margin;
    }

    /// <summary>The first fault seen, or null.</summary>
    public string? Fault { get; private set; }

    public void Look(double time)
    {
        if (_frame++ % Every != 0) return;
        var cam = _scene.MainCamera;
        if (cam == null) return;
        float left = cam.ViewMin.X - Margin, right = cam.ViewMax.X + Margin;
        float bottom = MathF.Min(_floor, cam.ViewMin.Y - Margin);
        foreach (var rb in _scene.FindComponents<Rigidbody>())
        {
            if (rb.BodyType != BodyType.Dynamic || !rb.IsSimulated) continue;
            var o = rb.GameObject;
            if (!o.IsAlive || o.IsDestroying || !o.ActiveInHierarchy) continue;
            Vector2 p = o.Position;
            string? where = p.Y < bottom ? "fell below the world" : p.X < left || p.X > right ? "left the view" : null;
            if (where == null) continue;
            Fault = string.Create(CultureInfo.InvariantCulture,
                $"{Describe(o)} {where} at {LevelChecker.Seconds(time)} s ({p.X:0.0}, {p.Y:0.0}) and was not removed");
            return;
        }
    }

    private static string Describe(GameObject o) => o.Parent is { } parent && parent.GetComponent<LevelManager>() == null
        ? $"'{parent.Name}/{o.Name}'" : $"'{o.Name}'";
}

/// <summary>Every point of every pin's drawn bar and ring must answer a tap as that pin.</summary>
public static class PinTaps
{
    /// <summary>The first pin with drawn points a tap does not reach it through (the game's own reach test), or null.</summary>
    public static string? Check(Scene scene) => PinReach.Describe(PinReach.Misses(scene)).FirstOrDefault();
}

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
    /// <summary>Sample spacing in world units.</summary>
    public const float Step = 0.05f;

    /// <summary>The first point of a shown pin that a tap does not reach it through, or null when every one does.</summary>
    public static string? Check(Scene scene)
    {
        foreach (var pin in scene.FindComponents<KeyMovement>())
        {
            var o = pin.GameObject;
            if (!o.ActiveInHierarchy || !pin.Enabled) continue;
            foreach (var r in o.GetComponentsInChildren<Renderer>())
            {
                if (!r.Enabled || !r.GameObject.ActiveInHierarchy) continue;
                foreach (var p in DrawnPoints(r))
                {
                    var hit = scene.Physics.PointTest(p);
                    if (AnswersAs(hit, o)) continue;
                    return string.Create(CultureInfo.InvariantCulture,
                        $"pin '{o.Name}': a tap at ({p.X:0.00}, {p.Y:0.00}) on its {r.GameObject.Name} goes to {(hit == null ? "nothing" : $"'{hit.GameObject.Name}'")}");
                }
            }
        }
        return null;
    }

    /// <summary>Whether a tap on <paramref name="hit"/> is a tap on the pin: its own collider or its sensor's.</summary>
    public static bool AnswersAs(Collider? hit, GameObject pin) =>
        hit != null && (hit.GameObject == pin || (hit.GameObject.Parent == pin && hit.GameObject.GetComponent<FindKeyCollistion>() != null));

    /// <summary>Points inside what a renderer draws: the inner part of a bar, the inner disc of a ring or round sprite.</summary>
    public static IEnumerable<Vector2> DrawnPoints(Renderer r)
    {
        Vector2 size = r switch
        {
            SpriteRenderer s => s.WorldSize,
            MeshRenderer m => m.Size * Vector2.Abs(r.GameObject.LossyScale),
            _ => Vector2.Zero,
        };
        if (size.X <= 0 || size.Y <= 0) yield break;
        // the outer tenth is outline and anti-aliasing, not a place a finger aims at
        var half = size * 0.45f;
        bool round = MathF.Max(size.X, size.Y) < 2 * MathF.Min(size.X, size.Y);
        float angle = r.GameObject.Rotation * MathF.PI / 180f;
        var (sin, cos) = MathF.SinCos(angle);
        var centre = r.GameObject.Position;
        int nx = Math.Max(1, (int)MathF.Ceiling(2 * half.X / Step)), ny = Math.Max(1, (int)MathF.Ceiling(2 * half.Y / Step));
        for (int i = 0; i <= nx; i++)
            for (int j = 0; j <= ny; j++)
            {
                var local = new Vector2(-half.X + 2 * half.X * i / nx, -half.Y + 2 * half.Y * j / ny);
                if (round && (local.X * local.X) / (half.X * half.X) + (local.Y * local.Y) / (half.Y * half.Y) > 1) continue;
                yield return centre + new Vector2(local.X * cos - local.Y * sin, local.X * sin + local.Y * cos);
            }
    }
}

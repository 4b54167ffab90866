using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>The characters' walk: straight at a target by speed × frame delta, never past it.</summary>
internal static class WalkStep
{
    /// <summary>Moves <paramref name="obj"/> one step and returns the distance left.</summary>
    public static float Towards(GameObject obj, Vector2 target, float speed, float dt)
    {
        var p = obj.Position;
        var to = target - p;
        float len = to.Length();
        float step = speed * dt;
        var next = len <= step ? target : p + to / len * step;
        obj.Position = next;
        return Vector2.Distance(next, target);
    }
}

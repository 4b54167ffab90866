using System.Numerics;
using PinQuest.Platform;

namespace PinQuest.Game;

/// <summary>Shows where a character looks: a short red line along its sight ray, drawn only with --dev.</summary>
internal sealed class SightLine
{
    private LineRenderer? _line;

    public void Show(Component owner, Vector2 origin, Vector2 direction)
    {
        var scene = owner.Scene;
        if (!scene.DevMode) return;
        if (_line is not { IsAlive: true })
        {
            // beside the character, not under it: its children are its avatars and parts
            var o = scene.CreateObject(owner.GameObject.Name + " sight", owner.GameObject.Parent);
            _line = o.AddComponent<LineRenderer>();
            _line.Width = 0.02f;
            _line.Color = Color.Red;
            _line.SortingOrder = 100;
            _line.Points.Add(Vector2.Zero);
            _line.Points.Add(Vector2.Zero);
        }
        _line.SetPosition(0, origin);
        _line.SetPosition(1, origin + direction);
    }

    public void Remove(Scene scene)
    {
        if (_line is { IsAlive: true }) scene.Destroy(_line.GameObject);
        _line = null;
    }
}

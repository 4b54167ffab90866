using System.Drawing;
using System.Numerics;
using PinQuest.Platform.Hosting;

namespace PinQuest.Platform.Tests.Hosting;

/// <summary>What the game saw of the pointer and keys in one frame.</summary>
public readonly record struct Seen(long Frame, bool Pressed, bool Held, bool Released, Vector2 Screen, Vector2 World, string? Key);

/// <summary>Records the input of every frame as a component would see it in its per-frame call.</summary>
public sealed class InputProbe : Component
{
    public readonly List<Seen> Frames = new();
    private static readonly string[] Watched = ["Escape", "Space", "A", "F11"];

    protected internal override void Update()
    {
        var input = Scene.Input;
        string? key = Watched.FirstOrDefault(input.KeyPressed);
        Frames.Add(new Seen(Time.FrameCount, input.PointerPressed, input.PointerHeld, input.PointerReleased,
            input.PointerScreen, Scene.PointerWorld, key));
    }

    public IEnumerable<Seen> Presses => Frames.Where(f => f.Pressed);
    public IEnumerable<Seen> Releases => Frames.Where(f => f.Released);
}

/// <summary>A UI element with a fixed rectangle on screen.</summary>
public sealed class FixedRect : Component, IScreenRect
{
    public RectangleF Rect;
    public bool TryGetScreenRect(out RectangleF rect)
    {
        rect = Rect;
        return true;
    }
}

/// <summary>A small scene built in code: a camera at (1, 2) with half-height 5, a probe, a world object and a button.</summary>
public static class Fixture
{
    public static HeadlessHost Host(out InputProbe probe, int width = 540, int height = 960)
    {
        InputProbe? p = null;
        var host = HeadlessHost.Build(scene =>
        {
            var cam = scene.CreateObject("Main Camera");
            cam.Position = new Vector2(1, 2);
            cam.AddComponent<Camera>().OrthographicSize = 5;
            p = scene.CreateObject("Probe").AddComponent<InputProbe>();
            var level = scene.CreateObject("Level");
            scene.CreateObject("Pin1", level).Position = new Vector2(2.5f, -1f);
            var canvas = scene.CreateObject("Canvas");
            scene.CreateObject("Play", canvas).AddComponent<FixedRect>().Rect = new RectangleF(100, 600, 200, 80);
            var hidden = scene.CreateObject("Hidden", canvas);
            hidden.AddComponent<FixedRect>().Rect = new RectangleF(0, 0, 10, 10);
            hidden.SetActive(false);
        }, width: width, height: height);
        probe = p!;
        return host;
    }
}

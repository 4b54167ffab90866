/*
 * Builds a scene with a camera and a canvas for UI tests and drives it frame by frame. Tests place
 * rectangles, run a frame, then send pointer input in window pixels through helpers that each run
 * a frame of their own. `CallRecorder` is added to an object as a component and keeps, in order,
 * the calls made to it.
 */
using System.Numerics;
using PinQuest.Platform.Graphics;

namespace PinQuest.Platform.Tests.UI;

/// <summary>A headless scene with a camera and a canvas, and helpers to lay out and press.</summary>
internal sealed class UiFixture
{
    public Scene Scene { get; } = new();
    public GameObject Canvas { get; }

    public UiFixture(int width = 540, int height = 960)
    {
        Scene.Screen.Width = width;
        Scene.Screen.Height = height;
        Scene.CreateObject("Camera").AddComponent<Camera>().OrthographicSize = 5;
        Presentation.Attach(Scene, "");
        Canvas = Scene.CreateObject("Canvas");
        Canvas.AddComponent<Canvas>();
    }

    public GameObject Rect(string name, Vector2 anchor, Vector2 pos, Vector2 size, GameObject? parent = null)
    {
        var o = Scene.CreateObject(name, parent ?? Canvas);
        o.AddComponent<RectTransform>().Place(anchor, pos, size);
        return o;
    }

    public System.Drawing.RectangleF ScreenRect(GameObject o)
    {
        // Fails the test with the object's name when there is no rectangle, so callers never go on
        // with a default one.
        Assert.True(o.GetComponent<RectTransform>()!.TryGetScreenRect(out var r), $"{o.Name} has no screen rect");
        return r;
    }

    public Vector2 CenterOf(GameObject o)
    {
        var r = ScreenRect(o);
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public void Frame() => Scene.Frame(1f / 60f);

    /// <summary>
    /// The frame comes after the input so that the scene has processed it when the helper returns;
    /// `Tap` therefore spans two frames.
    /// </summary>
    public void Press(Vector2 at) { Scene.Input.PointerDown(at); Frame(); }
    public void Move(Vector2 to) { Scene.Input.MovePointer(to); Frame(); }
    public void Release(Vector2 at) { Scene.Input.PointerUp(at); Frame(); }
    public void Tap(Vector2 at) { Press(at); Release(at); }
}

/// <summary>Counts the calls content bindings make.</summary>
public sealed class CallRecorder : Component
{
    public readonly List<string> Calls = new();
    [Callable] public void Hit() => Calls.Add("hit");
    [Callable] public void Page(int page) => Calls.Add($"page {page}");
}

using System.Numerics;

namespace PinQuest.Platform;

/// <summary>
/// Orthographic camera. The view is 2 × <see cref="OrthographicSize"/> world units tall and as wide as the
/// window's aspect allows; it keeps its height when the window is resized. A window narrower than the reference
/// resolution's shape sees a taller view instead, so the play area made for that shape stays whole.
/// </summary>
[ContentComponent]
public class Camera : Component
{
    /// <summary>Half the view height in world units.</summary>
    public float OrthographicSize = 5f;
    public Color BackgroundColor = new(0.1f, 0.1f, 0.14f);
    /// <summary>Lower depth draws first; the main camera is the enabled one with the highest depth.</summary>
    public float Depth;

    public float ViewHeight
    {
        get
        {
            float h = OrthographicSize * 2f, aspect = Scene.Screen.Aspect;
            var reference = Scene.Settings.ReferenceResolution;
            if (reference.X <= 0 || reference.Y <= 0 || aspect <= 0) return h;
            float least = reference.X / reference.Y;
            return aspect < least ? h * least / aspect : h;
        }
    }
    public float ViewWidth => ViewHeight * Scene.Screen.Aspect;
    public Vector2 Center => GameObject.Position;

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => Scene.Screen.Height == 0 ? 0 : ViewHeight / Scene.Screen.Height;

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        var s = Scene.Screen;
        float upp = UnitsPerPixel;
        return new Vector2(Center.X + (screen.X - s.Width * 0.5f) * upp, Center.Y - (screen.Y - s.Height * 0.5f) * upp);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        var s = Scene.Screen;
        float upp = UnitsPerPixel;
        if (upp == 0) return Vector2.Zero;
        return new Vector2(s.Width * 0.5f + (world.X - Center.X) / upp, s.Height * 0.5f - (world.Y - Center.Y) / upp);
    }

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => Scene.Screen.Height / ViewHeight;
    public Vector2 ViewSize => new(ViewWidth, ViewHeight);
    /// <summary>Lower-left and upper-right corners of the visible world.</summary>
    public Vector2 ViewMin => Center - ViewSize / 2;
    public Vector2 ViewMax => Center + ViewSize / 2;

    public bool InView(Vector2 world, float margin = 0) =>
        world.X >= ViewMin.X - margin && world.X <= ViewMax.X + margin && world.Y >= ViewMin.Y - margin && world.Y <= ViewMax.Y + margin;

    protected internal override void OnEnable() => Scene.RegisterCamera(this);
    protected internal override void OnDisable() => Scene.UnregisterCamera(this);
}

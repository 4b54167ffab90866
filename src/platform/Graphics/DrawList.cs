using System.Drawing;
using System.Numerics;
using PinQuest.Platform.UI;

namespace PinQuest.Platform.Graphics;

public enum DrawKind
{
    /// <summary>A named vector sprite baked at <see cref="DrawCommand.Density"/> pixels per sprite unit.</summary>
    Sprite,
    /// <summary>A tinted shape mask: <see cref="DrawCommand.Shape"/>, filled, or its ring when <see cref="DrawCommand.Outline"/> is above 0.</summary>
    Shape,
    /// <summary>A straight stroke from <see cref="DrawCommand.From"/> to <see cref="DrawCommand.To"/>.</summary>
    Line,
    /// <summary>A solid disc (line joints, ad buttons).</summary>
    Disc,
    /// <summary>One run of text with its top-left corner at <see cref="DrawCommand.Center"/>.</summary>
    Text,
    /// <summary>The magenta box drawn where art is missing.</summary>
    Placeholder,
    /// <summary>One liquid surface: the <see cref="DrawCommand.Blobs"/> (centre and radii in pixels) merged into a field and
    /// drawn as one body in the <see cref="DrawCommand.Look"/>, <see cref="DrawCommand.Color"/> below and
    /// <see cref="DrawCommand.Color2"/> at its edge and top.</summary>
    Liquid,
    /// <summary>Clips what follows to <see cref="DrawCommand.Clip"/> until <see cref="ClipEnd"/>.</summary>
    ClipBegin,
    ClipEnd,
}

/// <summary>
/// One thing to draw, in window pixels (y down). Which fields matter depends on <see cref="Kind"/>; the rest keep
/// their defaults. <see cref="Source"/> is the object it was drawn for (null for overlays).
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public GameObject? Source;
    public Vector2 Center;
    public Vector2 Size;
    /// <summary>Degrees counter-clockwise.</summary>
    public float Rotation;
    public bool FlipX, FlipY;
    public Color Color;
    public ArtSprite? Art;
    public float Density;
    public MeshShape Shape;
    public float Radius;
    public float Outline;
    /// <summary>Polygon corners in units of <see cref="Size"/>, around the centre.</summary>
    public IReadOnlyList<Vector2>? Points;
    public FillMethod Fill;
    public float FillAmount;
    public Vector2 From, To;
    public float Width;
    public string? Text;
    public float FontPx;
    public bool Bold;
    public RectangleF Clip;
    public LiquidLook Look;
    public Color Color2;
    /// <summary>x, y, horizontal and vertical radius of each drop, in pixels.</summary>
    public IReadOnlyList<Vector4>? Blobs;

    /// <summary>The screen box the command covers (before clipping), for culling and tests.</summary>
    public readonly RectangleF Bounds => Kind switch
    {
        DrawKind.Line => RectangleF.FromLTRB(MathF.Min(From.X, To.X) - Width / 2, MathF.Min(From.Y, To.Y) - Width / 2,
            MathF.Max(From.X, To.X) + Width / 2, MathF.Max(From.Y, To.Y) + Width / 2),
        DrawKind.Text => new RectangleF(Center.X, Center.Y, Size.X, Size.Y),
        DrawKind.ClipBegin => Clip,
        _ => Turned(Center, Size, Rotation),
    };

    private static RectangleF Turned(Vector2 c, Vector2 size, float degrees)
    {
        var half = size / 2;
        if (degrees % 180 != 0)
        {
            float a = degrees * MathF.PI / 180, cos = MathF.Abs(MathF.Cos(a)), sin = MathF.Abs(MathF.Sin(a));
            half = new Vector2(half.X * cos + half.Y * sin, half.X * sin + half.Y * cos);
        }
        return new RectangleF(c.X - half.X, c.Y - half.Y, half.X * 2, half.Y * 2);
    }
}

/// <summary>
/// What one frame draws, back to front: the world in sorting order, the canvases, then the overlays. The render
/// system fills it without touching any drawing library; a backend (raylib in a window, a recorder headless)
/// turns it into pixels. Items entirely outside the window are left out.
/// </summary>
public sealed class DrawList
{
    private readonly List<DrawCommand> _items = new();

    public Color Background { get; set; } = Color.Black;
    /// <summary>What baked art shows at the current quality level.</summary>
    public BakeOptions Bake { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public IReadOnlyList<DrawCommand> Items => _items;
    public int Count => _items.Count;
    internal ReadOnlySpan<DrawCommand> AsSpan() => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_items);
    /// <summary>Items left out this frame because they lay outside the window.</summary>
    public int Culled { get; private set; }
    /// <summary>Set by the render system: text widths come from the backend's fonts.</summary>
    public Func<string, float, bool, float> MeasureText { get; set; } = ApproximateWidth;

    /// <summary>Starts a new frame for a window of the given size.</summary>
    public void Begin(int width, int height, Color background)
    {
        _items.Clear();
        Culled = 0;
        Width = width;
        Height = height;
        Background = background;
    }

    private bool Visible(in DrawCommand c)
    {
        if (c.Kind is DrawKind.ClipBegin or DrawKind.ClipEnd) return true;
        var b = c.Bounds;
        if (b.Right >= 0 && b.Bottom >= 0 && b.X <= Width && b.Y <= Height) return true;
        Culled++;
        return false;
    }

    public void Add(in DrawCommand c)
    {
        if (Visible(c)) _items.Add(c);
    }

    public void Shape(MeshShape shape, Vector2 center, Vector2 size, Color color, float radius = 0, float rotation = 0,
        float outline = 0, IReadOnlyList<Vector2>? points = null, GameObject? source = null) =>
        Add(new DrawCommand { Kind = DrawKind.Shape, Shape = shape, Center = center, Size = size, Color = color, Radius = radius, Rotation = rotation, Outline = outline, Points = points, Source = source });

    /// <summary>A rectangle (rounded when <paramref name="radius"/> is above 0) given by its corner box.</summary>
    public void Rect(RectangleF r, Color color, float radius = 0, float outline = 0) =>
        Shape(radius > 0 ? MeshShape.RoundedRectangle : MeshShape.Rectangle, new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2),
            new Vector2(r.Width, r.Height), color, radius, 0, outline);

    public void Line(Vector2 from, Vector2 to, float width, Color color, GameObject? source = null) =>
        Add(new DrawCommand { Kind = DrawKind.Line, From = from, To = to, Width = width, Color = color, Source = source });

    public void Disc(Vector2 center, float radius, Color color, GameObject? source = null) =>
        Add(new DrawCommand { Kind = DrawKind.Disc, Center = center, Size = new Vector2(radius * 2), Color = color, Source = source });

    /// <summary>A run of text whose top-left corner is at <paramref name="topLeft"/>.</summary>
    public void Text(string text, Vector2 topLeft, float px, Color color, bool bold = false, GameObject? source = null, float? width = null) =>
        Add(new DrawCommand { Kind = DrawKind.Text, Text = text, Center = topLeft, FontPx = px, Bold = bold, Color = color, Source = source,
            Size = new Vector2(width ?? MeasureText(text, px, bold), px) });

    /// <summary>Text centred on a point.</summary>
    public void TextCentred(string text, Vector2 center, float px, Color color, bool bold = false)
    {
        float w = MeasureText(text, px, bold);
        Text(text, new Vector2(MathF.Round(center.X - w / 2), MathF.Round(center.Y - px / 2)), px, color, bold);
    }

    /// <summary>A named sprite stretched over a box centred on a point.</summary>
    public void Sprite(ArtSprite art, Vector2 center, Vector2 size, Color color) =>
        Add(new DrawCommand { Kind = DrawKind.Sprite, Art = art, Density = RenderSystem.Quantize(size.Y / MathF.Max(1e-4f, art.Size.Y)), Center = center, Size = size, Color = color });

    public void BeginClip(RectangleF clip) => _items.Add(new DrawCommand { Kind = DrawKind.ClipBegin, Clip = clip });
    public void EndClip() => _items.Add(new DrawCommand { Kind = DrawKind.ClipEnd });

    /// <summary>A width estimate for when no font is loaded (headless): most letters are a little over half as wide as tall.</summary>
    public static float ApproximateWidth(string text, float px, bool bold) => text.Length * px * (bold ? 0.62f : 0.56f);
}

/// <summary>Turns a frame's draw list into pixels.</summary>
public interface IDrawBackend
{
    /// <summary>Width in pixels of a run of text at a size.</summary>
    float MeasureText(string text, float px, bool bold);
    /// <summary>Art or quality changed: whatever was prepared from it must be prepared again.</summary>
    void Invalidate();
    void Draw(DrawList list);
    void Shutdown();
}

/// <summary>The headless backend: draws nothing, keeps a copy of the last frame's list for tests.</summary>
public sealed class RecordingBackend : IDrawBackend
{
    private readonly List<DrawCommand> _last = new();
    public IReadOnlyList<DrawCommand> Last => _last;
    public int Frames { get; private set; }
    public int Invalidations { get; private set; }
    public float MeasureText(string text, float px, bool bold) => DrawList.ApproximateWidth(text, px, bold);
    public void Invalidate() => Invalidations++;

    public void Draw(DrawList list)
    {
        _last.Clear();
        _last.AddRange(list.Items);
        Frames++;
    }

    public void Shutdown() { }
}

using System.Numerics;

namespace PinQuest.Platform;

/// <summary>Base of the world renderers: drawing order, tint, and visibility (the component's Enabled and its object's activity).</summary>
public abstract class Renderer : Component, ISortingSource, ITintable
{
    /// <summary>Layers draw in ascending order; within a layer, ascending <see cref="SortingOrder"/>, then creation order.</summary>
    [Field] public int SortingLayer { get; set; }
    [Field] public int SortingOrder { get; set; }
    [Field] public Color Color { get; set; } = Color.White;

    protected internal override void OnEnable() => Scene.RendererList.Add(this);
    protected internal override void OnDisable() => Scene.RendererList.Remove(this);

    internal long DrawSequence => Sequence;
}

/// <summary>Draws a named vector sprite centred on its object.</summary>
[ContentComponent]
public class SpriteRenderer : Renderer, ISpriteHolder
{
    private Vector2? _size;
    [Field] public string? Sprite { get; set; }
    public bool FlipX;
    public bool FlipY;

    /// <summary>World size at scale 1: the sprite's own size unless set.</summary>
    [Field]
    public Vector2 Size
    {
        get => _size ?? (IsAttached ? Scene.Sprites.SizeOf(Sprite) : Vector2.One);
        set => _size = value;
    }

    /// <summary>Size on screen in world units: <see cref="Size"/> times the object's world scale.</summary>
    public Vector2 WorldSize => Size * Vector2.Abs(GameObject.LossyScale);
}

public enum MeshShape { Rectangle, RoundedRectangle, Circle, Ellipse, Polygon }

/// <summary>A filled shape in world units (no sprite): rectangle, rounded rectangle, circle, ellipse or polygon, with an optional outline.</summary>
[ContentComponent]
public class MeshRenderer : Renderer
{
    public MeshShape Shape = MeshShape.Rectangle;
    /// <summary>Width and height (a circle uses the width as its diameter).</summary>
    public Vector2 Size = Vector2.One;
    public float CornerRadius = 0.1f;
    /// <summary>Polygon corners in the object's frame.</summary>
    public List<Vector2> Points = new();
    public Color OutlineColor = Color.Clear;
    public float OutlineWidth;
}

/// <summary>
/// A polyline with a width. <see cref="PositionCount"/> may be set apart from the points: reading a point past it
/// gives zero and writing one is ignored, so code that sizes the line late never fails.
/// </summary>
[ContentComponent]
public class LineRenderer : Renderer
{
    public List<Vector2> Points = new();
    private int _count = -1;
    public float Width = 0.05f;
    /// <summary>Points are world positions (true) or in the object's frame.</summary>
    public bool UseWorldSpace = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop;

    /// <summary>How many points are drawn. Growing it adds points at the origin.</summary>
    [Field]
    public int PositionCount
    {
        get => _count < 0 ? Points.Count : _count;
        set
        {
            _count = Math.Max(0, value);
            while (Points.Count < _count) Points.Add(Vector2.Zero);
        }
    }

    public Vector2 GetPosition(int index) =>
        index >= 0 && index < PositionCount && index < Points.Count ? Points[index] : Vector2.Zero;

    public void SetPosition(int index, Vector2 position)
    {
        if (index < 0 || index >= PositionCount) return;
        while (Points.Count <= index) Points.Add(Vector2.Zero);
        Points[index] = position;
    }

    public void SetPositions(IReadOnlyList<Vector2> positions)
    {
        Points.Clear();
        Points.AddRange(positions);
        _count = positions.Count;
    }

    /// <summary>The drawn points in world space.</summary>
    public void GetWorldPoints(List<Vector2> into)
    {
        into.Clear();
        int n = Math.Min(PositionCount, Points.Count);
        for (int i = 0; i < n; i++) into.Add(UseWorldSpace ? Points[i] : GameObject.TransformPoint(Points[i]));
    }
}

/*
 * Turns the editable fields of the colliders into engine shapes. A setter calls ShapeChanged to
 * ask for a rebuild; BuildShapes later maps local points through a ShapeFrame into the body's
 * frame and appends the finished shapes to the caller's list. Points are mapped before they are
 * cleaned or split, so the limits in ShapeBuilder apply to scaled geometry. A shape too small to
 * matter adds nothing, while a non-finite point throws ArgumentException.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using Vector2 = System.Numerics.Vector2;

namespace PinQuest.Platform;

public enum CapsuleDirection { Vertical, Horizontal }

/// <summary>Maps points of a collider's object into its body's local frame (the body has no scale: scale and
/// mirroring are baked into the shapes).</summary>
internal readonly struct ShapeFrame(GameObject obj, Vector2 ownerPosition, float ownerRotation)
{
    /// <summary>
    /// Needed apart from ToBody because a circle's radius is a length, which mapping its centre
    /// cannot scale.
    /// </summary>
    public Vector2 Scale => obj.LossyScale;

    /// <summary>
    /// Goes through world space: the object's transform first, then the owner's placement undone.
    /// With an unrotated owner at (10, 0), a world point (12, 3) becomes (2, 3).
    /// </summary>
    public Vector2 ToBody(Vector2 local) =>
        GameObject.Rotate(obj.TransformPoint(local) - ownerPosition, -ownerRotation);

    public nkast.Aether.Physics2D.Common.Vector2 ToBodyA(Vector2 local) => ToBody(local).ToAether();
}

internal static class ShapeBuilder
{
    /// <summary>
    /// Compared with the absolute area after scaling; a square of side 0.001 sits right at this
    /// limit.
    /// </summary>
    private const float MinArea = 1e-6f;

    /// <summary>Adds a polygon in body space, split into convex parts when needed.</summary>
    public static void AddPolygon(Vertices v, List<Shape> into)
    {
        // Must come first: comparisons with NaN are false, so such a polygon would pass the area
        // test below and reach the engine.
        foreach (var p in v) if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("a point is not a finite number");
        // Edits the caller's list in place, and so does Reverse below; pass a list that is not
        // needed afterwards.
        RemoveNearDuplicates(v, true);
        if (v.Count < 3 || MathF.Abs(v.GetSignedArea()) < MinArea) return;
        // A mirrored object or a negative size turns the winding round, and the shapes are built
        // from counter-clockwise corners.
        if (!v.IsCounterClockWise()) v.Reverse();
        if (v.IsConvex() && v.Count <= nkast.Aether.Physics2D.Settings.MaxPolygonVertices)
        {
            into.Add(new PolygonShape(v, 1f));
            return;
        }
        // Splitting can leave slivers, so each part has to pass the same count and area test as
        // the whole.
        foreach (var part in Triangulate.ConvexPartition(v, TriangulationAlgorithm.Earclip, true, 0.001f, false))
            if (part.Count >= 3 && MathF.Abs(part.GetSignedArea()) >= MinArea) into.Add(new PolygonShape(part, 1f));
    }

    public static void RemoveNearDuplicates(Vertices v, bool closed)
    {
        // The square of twice LinearSlop, so lengths can be compared without a root.
        float minSq = nkast.Aether.Physics2D.Settings.LinearSlop * nkast.Aether.Physics2D.Settings.LinearSlop * 4;
        // Runs backwards so a removal shifts no index still to be visited. The later point of a
        // close pair goes and the first point stays; a run of points each too close to the one
        // before collapses into its first.
        for (int i = v.Count - 1; i > 0; i--)
            if ((v[i] - v[i - 1]).LengthSquared() < minSq) v.RemoveAt(i);
        // In a closed outline the last point also neighbours the first.
        if (closed && v.Count > 2 && (v[^1] - v[0]).LengthSquared() < minSq) v.RemoveAt(v.Count - 1);
    }

    public static float MaxAbs(Vector2 s) => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));

    public static CircleShape Circle(float radius, nkast.Aether.Physics2D.Common.Vector2 at)
    {
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Y) || !float.IsFinite(radius)) throw new ArgumentException("the circle is not made of finite numbers");
        return new CircleShape(radius, 1f) { Position = at };
    }
}

/// <summary>A rectangle of <see cref="Size"/> around <see cref="Collider.Offset"/>.</summary>
[ContentComponent]
public sealed class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;
    [Field] public Vector2 Size { get => _size; set { if (_size == value) return; _size = value; ShapeChanged(); } }

    internal override void BuildShapes(in ShapeFrame f, List<Shape> into)
    {
        // A zero width or height leaves no area, and AddPolygon then adds nothing.
        var h = _size * 0.5f;
        var o = Offset;
        var v = new Vertices(4)
        {
            f.ToBodyA(o + new Vector2(-h.X, -h.Y)),
            f.ToBodyA(o + new Vector2(h.X, -h.Y)),
            f.ToBodyA(o + new Vector2(h.X, h.Y)),
            f.ToBodyA(o + new Vector2(-h.X, h.Y)),
        };
        ShapeBuilder.AddPolygon(v, into);
    }
}

/// <summary>A circle; its radius scales with the larger of the object's two scale factors.</summary>
[ContentComponent]
public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;
    [Field] public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }

    internal override void BuildShapes(in ShapeFrame f, List<Shape> into)
    {
        float r = _radius * ShapeBuilder.MaxAbs(f.Scale);
        // Written as a negated test so that NaN is turned away along with zero and negative radii.
        // Radius 0.5 under scale (2, -3) gives 1.5 and passes.
        if (!(r > 1e-4f)) return;
        into.Add(ShapeBuilder.Circle(r, f.ToBodyA(Offset)));
    }
}

/// <summary>A rectangle with round ends: <see cref="Size"/> is the full width and height; the ends are on the long
/// axis given by <see cref="Direction"/>.</summary>
[ContentComponent]
public sealed class CapsuleCollider : Collider
{
    private Vector2 _size = new(0.5f, 1f);
    private CapsuleDirection _direction;
    [Field] public Vector2 Size { get => _size; set { if (_size == value) return; _size = value; ShapeChanged(); } }
    [Field] public CapsuleDirection Direction { get => _direction; set { if (_direction == value) return; _direction = value; ShapeChanged(); } }

    internal override void BuildShapes(in ShapeFrame f, List<Shape> into)
    {
        var s = f.Scale;
        bool vertical = _direction == CapsuleDirection.Vertical;
        float r = (vertical ? _size.X : _size.Y) * 0.5f;
        // Half the distance between the end centres. Size (0.5, 1) upright gives r = 0.25 and
        // halfLen = 0.25, so the full height is 2 * (0.25 + 0.25) = 1. Size (1, 0.5) upright gives
        // 0, and the capsule becomes one circle.
        float halfLen = MathF.Max(0, (vertical ? _size.Y : _size.X) * 0.5f - r);
        // Only the scale across the long axis sets the radius, so the ends stay round under uneven
        // scale; the scale along the axis moves their centres through ToBodyA.
        float rWorld = r * MathF.Abs(vertical ? s.X : s.Y);
        if (!(rWorld > 1e-4f)) return;
        var axis = vertical ? new Vector2(0, halfLen) : new Vector2(halfLen, 0);
        var o = Offset;
        if (halfLen > 1e-4f)
        {
            var side = vertical ? new Vector2(r, 0) : new Vector2(0, r);
            // These corners run counter-clockwise when vertical and clockwise when horizontal;
            // AddPolygon evens that out.
            var v = new Vertices(4)
            {
                f.ToBodyA(o - axis - side), f.ToBodyA(o - axis + side),
                f.ToBodyA(o + axis + side), f.ToBodyA(o + axis - side),
            };
            ShapeBuilder.AddPolygon(v, into);
            into.Add(ShapeBuilder.Circle(rWorld, f.ToBodyA(o + axis)));
            into.Add(ShapeBuilder.Circle(rWorld, f.ToBodyA(o - axis)));
        }
        else into.Add(ShapeBuilder.Circle(rWorld, f.ToBodyA(o)));
    }
}

/// <summary>A closed polygon in the object's local space (concave ones are split into convex parts).</summary>
[ContentComponent]
public sealed class PolygonCollider : Collider
{
    private Vector2[] _points = Array.Empty<Vector2>();
    /// <summary>
    /// There is no equality test, so assigning the same array again after editing it also asks for
    /// a rebuild. Null becomes an empty array, which keeps Length readable in BuildShapes.
    /// </summary>
    [Field] public Vector2[] Points { get => _points; set { _points = value ?? Array.Empty<Vector2>(); ShapeChanged(); } }

    internal override void BuildShapes(in ShapeFrame f, List<Shape> into)
    {
        if (_points.Length < 3) return;
        var v = new Vertices(_points.Length);
        foreach (var p in _points) v.Add(f.ToBodyA(p + Offset));
        ShapeBuilder.AddPolygon(v, into);
    }
}

/// <summary>An open chain of line segments through <see cref="Points"/> (ground lines, ramps).</summary>
[ContentComponent]
public sealed class EdgeCollider : Collider
{
    private Vector2[] _points = Array.Empty<Vector2>();
    [Field] public Vector2[] Points { get => _points; set { _points = value ?? Array.Empty<Vector2>(); ShapeChanged(); } }

    internal override void BuildShapes(in ShapeFrame f, List<Shape> into)
    {
        if (_points.Length < 2) return;
        var v = new Vertices(_points.Length);
        foreach (var p in _points) v.Add(f.ToBodyA(p + Offset));
        // Checked here because a chain does not pass through AddPolygon.
        foreach (var p in v) if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) throw new ArgumentException("a point is not a finite number");
        ShapeBuilder.RemoveNearDuplicates(v, false);
        // Counted again, since removing near duplicates may have left a single point.
        if (v.Count < 2) return;
        if (v.Count == 2) into.Add(new EdgeShape(v[0], v[1]));
        else into.Add(new ChainShape(v, false));
    }
}

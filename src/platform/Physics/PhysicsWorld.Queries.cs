using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace PinQuest.Platform;

public sealed partial class PhysicsWorld
{
    /// <summary>Length used for rays with no limit.</summary>
    public const float UnlimitedRayLength = 10_000f;

    /// <summary>Every layer but "Ignore Raycast": the mask queries use when none is given.</summary>
    public int DefaultRaycastMask
    {
        get
        {
            int ignore = Scene.Settings.LayerIndex(ProjectSettings.IgnoreRaycastLayer);
            return ignore < 0 ? ~0 : ~(1 << ignore);
        }
    }

    /// <summary>A mask of the named layers (unknown names are left out).</summary>
    public int LayerMask(params string[] layers)
    {
        int m = 0;
        foreach (var l in layers) { int i = Scene.Settings.LayerIndex(l); if (i >= 0) m |= 1 << i; }
        return m;
    }

    private readonly RayCastReportFixtureDelegate _rayCallback;
    private AVec _rayOrigin;
    private int _rayMask;
    private Collider? _rayBest;
    private float _rayBestFraction;
    private AVec _rayBestPoint, _rayBestNormal;

    /// <summary>
    /// The nearest collider along a ray, or null. Rule used everywhere: triggers are hit; colliders on layers
    /// outside <paramref name="layerMask"/> (default: all but "Ignore Raycast") are not; a collider that contains
    /// the origin is skipped, so a ray cast from inside a character sees the first thing in front of it other than
    /// itself (with <see cref="ProjectSettings.RaycastsStartInColliders"/> set, such a collider is hit at distance 0
    /// instead). A zero direction makes it a point test at the origin.
    /// </summary>
    public RaycastHit? Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int? layerMask = null)
    {
        EnsureStructure();
        int mask = layerMask ?? DefaultRaycastMask;
        if (direction == Vector2.Zero || float.IsNaN(direction.X) || float.IsNaN(direction.Y))
        {
            var c = PointTest(origin, mask);
            return c == null ? null : new RaycastHit(c, origin, Vector2.Zero, 0);
        }
        if (!(distance > 0)) return null;
        var dir = Vector2.Normalize(direction);
        float len = float.IsFinite(distance) ? distance : UnlimitedRayLength;
        if (Scene.Settings.RaycastsStartInColliders)
        {
            var inside = PointTest(origin, mask, taps: false);
            if (inside != null) return new RaycastHit(inside, origin, -dir, 0);
        }
        _rayOrigin = origin.ToAether();
        _rayMask = mask;
        _rayBest = null;
        _rayBestFraction = float.MaxValue;
        World.RayCast(_rayCallback, _rayOrigin, (origin + dir * len).ToAether());
        RaycastLiquid(origin, dir, len);
        var best = _rayBest;
        _rayBest = null;
        if (best == null) return null;
        return new RaycastHit(best, _rayBestPoint.ToNumerics(), _rayBestNormal.ToNumerics(), _rayBestFraction * len);
    }

    private float RayCallback(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not Collider c || c.TapOnly || ((1 << (c.GameObject.Layer & 31)) & _rayMask) == 0) return -1;
        // the engine already skips a shape that holds the origin; skip the rest of that collider too
        foreach (var other in c.Fixtures)
            if (other.TestPoint(ref _rayOrigin)) return -1;
        if (fraction < _rayBestFraction || (fraction == _rayBestFraction && _rayBest != null && c.Id < _rayBest.Id))
        {
            _rayBestFraction = fraction;
            _rayBest = c;
            _rayBestPoint = point;
            _rayBestNormal = normal;
        }
        return fraction;
    }

    private readonly QueryReportFixtureDelegate _pointCallback;
    private AVec _pointAt;
    private int _pointMask;
    private Collider? _pointBest;
    private DrawRank _pointRank;

    /// <summary>
    /// The collider under a world point (triggers and tap-only colliders included) that is drawn on top: ranked by the
    /// topmost shown renderer on its object or the object's children (a pin's bar and ring sit on its children), else
    /// by the nearest one on an object above it. A collider that draws nothing on either side ranks below everything
    /// drawn, so an invisible trigger never takes a tap from what the player sees. Later colliders win ties. Layers
    /// outside the mask (default: all but "Ignore Raycast") are skipped.
    /// </summary>
    public Collider? PointTest(Vector2 worldPoint, int? layerMask = null) => PointTest(worldPoint, layerMask, taps: true);

    private bool _pointTaps;

    private Collider? PointTest(Vector2 worldPoint, int? layerMask, bool taps)
    {
        EnsureStructure();
        _pointTaps = taps;
        _pointAt = worldPoint.ToAether();
        _pointMask = layerMask ?? DefaultRaycastMask;
        _pointBest = null;
        var box = new AABB(_pointAt - new AVec(0.001f), _pointAt + new AVec(0.001f));
        World.QueryAABB(_pointCallback, ref box);
        PointTestLiquid(worldPoint);
        var best = _pointBest;
        _pointBest = null;
        return best;
    }

    private bool PointCallback(Fixture f)
    {
        if (f.Tag is not Collider c || ((1 << (c.GameObject.Layer & 31)) & _pointMask) == 0) return true;
        if (c == _pointBest || (c.TapOnly && !_pointTaps) || !f.TestPoint(ref _pointAt)) return true;
        var rank = DrawRank.Of(c.GameObject);
        int cmp = _pointBest == null ? 1 : rank.CompareTo(_pointRank);
        if (cmp > 0 || (cmp == 0 && c.Id > _pointBest!.Id))
        {
            _pointBest = c;
            _pointRank = rank;
        }
        return true;
    }

    private RayCastReportFixtureDelegate? _lineRay;
    private QueryReportFixtureDelegate? _lineEnd;
    private readonly List<(Collider Collider, float Along)> _lineHits = new();
    private int _lineMask;
    private AVec _lineAt;
    private float _lineAtAlong;

    /// <summary>
    /// Every collider (triggers included, tap-only ones not) that the segment from <paramref name="from"/> to
    /// <paramref name="to"/> touches, its ends included, nearest to <paramref name="from"/> first; returns the count.
    /// A finger that moved between two frames passed over all of these. Layers outside the mask (default: all but
    /// "Ignore Raycast") are skipped.
    /// </summary>
    public int LineTest(Vector2 from, Vector2 to, List<Collider> results, int? layerMask = null)
    {
        EnsureStructure();
        results.Clear();
        _lineHits.Clear();
        _lineMask = layerMask ?? DefaultRaycastMask;
        // the engine's ray does not report a shape that holds its start: look at both ends first
        LineEnd(from, 0f);
        if (to != from)
        {
            LineEnd(to, 1f);
            World.RayCast(_lineRay ??= LineRay, from.ToAether(), to.ToAether());
        }
        _lineHits.Sort(static (a, b) => a.Along != b.Along ? a.Along.CompareTo(b.Along) : a.Collider.Id.CompareTo(b.Collider.Id));
        foreach (var (c, _) in _lineHits)
            if (!results.Contains(c)) results.Add(c);
        _lineHits.Clear();
        return results.Count;
    }

    private bool LineTakes(Fixture f, out Collider c)
    {
        c = (f.Tag as Collider)!;
        return c != null && !c.TapOnly && ((1 << (c.GameObject.Layer & 31)) & _lineMask) != 0;
    }

    private void LineEnd(Vector2 at, float along)
    {
        _lineAt = at.ToAether();
        _lineAtAlong = along;
        var box = new AABB(_lineAt - new AVec(0.001f), _lineAt + new AVec(0.001f));
        World.QueryAABB(_lineEnd ??= LineEndCallback, ref box);
    }

    private bool LineEndCallback(Fixture f)
    {
        if (LineTakes(f, out var c) && f.TestPoint(ref _lineAt)) _lineHits.Add((c, _lineAtAlong));
        return true;
    }

    private float LineRay(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (LineTakes(f, out var c)) _lineHits.Add((c, fraction));
        return 1f; // go on to the end: every shape along the way counts
    }

    private readonly QueryReportFixtureDelegate _overlapCallback;
    private readonly CircleShape _overlapCircle = new(1f, 0f);
    private ATransform _overlapXf;
    private int _overlapMask;
    private List<Collider>? _overlapResults;

    /// <summary>Every collider (triggers included, tap-only ones not) overlapping a circle, in creation order.</summary>
    public List<Collider> OverlapCircle(Vector2 center, float radius, int? layerMask = null)
    {
        var list = new List<Collider>();
        OverlapCircle(center, radius, list, layerMask);
        return list;
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders overlapping a circle; returns the count.</summary>
    public int OverlapCircle(Vector2 center, float radius, List<Collider> results, int? layerMask = null)
    {
        EnsureStructure();
        results.Clear();
        if (!(radius > 0)) return 0;
        _overlapCircle.Radius = radius;
        _overlapXf = new ATransform(center.ToAether(), 0f);
        _overlapMask = layerMask ?? ~0;
        _overlapResults = results;
        var c = center.ToAether();
        var box = new AABB(c - new AVec(radius), c + new AVec(radius));
        World.QueryAABB(_overlapCallback, ref box);
        OverlapLiquid(center, radius, results);
        _overlapResults = null;
        results.Sort(static (a, b) => a.Id.CompareTo(b.Id));
        return results.Count;
    }

    private bool OverlapCallback(Fixture f)
    {
        if (f.Tag is not Collider c || c.TapOnly || ((1 << (c.GameObject.Layer & 31)) & _overlapMask) == 0) return true;
        var results = _overlapResults!;
        if (results.Contains(c)) return true;
        f.Body.GetTransform(out ATransform xf);
        for (int i = 0; i < f.Shape.ChildCount; i++)
            if (Touching(_overlapCircle, 0, ref _overlapXf, f.Shape, i, ref xf))
            {
                results.Add(c);
                break;
            }
        return true;
    }
}

/// <summary>Where an object's drawing sits in the drawing order, for picking what a tap lands on; greater is on top.</summary>
public readonly record struct DrawRank(bool Drawn, int Layer, int Order) : IComparable<DrawRank>
{
    public int CompareTo(DrawRank o) =>
        Drawn != o.Drawn ? (Drawn ? 1 : -1) : Layer != o.Layer ? Layer.CompareTo(o.Layer) : Order.CompareTo(o.Order);

    /// <summary>The topmost shown renderer of the object and its shown children; failing that the nearest one above it.</summary>
    public static DrawRank Of(GameObject obj)
    {
        var best = new DrawRank(false, int.MinValue, int.MinValue);
        Subtree(obj, ref best);
        if (best.Drawn) return best;
        for (var o = obj.Parent; o != null; o = o.Parent)
            if (Own(o, ref best)) return best;
        return best;
    }

    private static void Subtree(GameObject obj, ref DrawRank best)
    {
        Own(obj, ref best);
        var children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (c.ActiveSelf && !c.IsDestroying) Subtree(c, ref best);
        }
    }

    private static bool Own(GameObject obj, ref DrawRank best)
    {
        bool found = false;
        var list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ISortingSource s || !Shown(list[i])) continue;
            var r = new DrawRank(true, s.SortingLayer, s.SortingOrder);
            if (r.CompareTo(best) > 0) best = r;
            found = true;
        }
        return found;
    }

    private static bool Shown(Component c) =>
        !c.Destroyed && c.Enabled && (c is not Renderer r || (r.Color.A > 0 && (r is not SpriteRenderer sr || sr.Sprite != null)));
}
